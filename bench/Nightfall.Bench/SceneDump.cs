using System.Text;
using Nightfall.Content;
using Nightfall.Engine;
using Nightfall.Engine.Rendering;
using Nightfall.Engine.Scene;
namespace Nightfall.Bench;
/// <summary>
/// Writes a built scene's whole hierarchy (names, layers, transforms, components, materials and mesh
/// sizes) to a file, one object a line: two builds diffed show whether a change altered what is built.
/// Run: dotnet run -c Release --project bench/Nightfall.Bench -- dump SCENE FILE
/// </summary>
public static class SceneDump
{
    public static int Run(string[] args)
    {
        using var runtime = new Runtime(new RuntimeOptions { Seed = 1, Headless = true, DataDir = Directory.CreateTempSubdirectory("nf-dump-").FullName });
        ContentCatalog.RegisterScenes(runtime.Scenes.Registry);
        runtime.Scenes.Load(args[0]);
        var sb = new StringBuilder();
        foreach (var r in runtime.ActiveScene!.RootObjects) Dump(r, sb, "");
        File.WriteAllText(args[1], sb.ToString());
        return 0;
    }
    static void Dump(SceneObject o, StringBuilder sb, string path)
    {
        var t = o.Transform;
        string p = path + "/" + o.Name;
        sb.Append(p).Append(' ').Append(o.Layer).Append(' ').Append(o.ActiveSelf).Append(' ').Append(t.LocalPosition.ToString("F4")).Append(t.LocalEulerAngles.ToString("F3")).Append(t.LocalScale.ToString("F4"));
        foreach (var c in o.Components)
        {
            sb.Append(" [").Append(c.GetType().Name);
            if (c is MeshRenderer mr) sb.Append(':').Append(mr.SharedMaterial?.Name).Append(':').Append(mr.Enabled);
            if (c is MeshFilter mf) sb.Append(':').Append(mf.Mesh?.VertexCount).Append(':').Append(mf.Mesh?.Name);
            sb.Append(']');
        }
        sb.Append('\n');
        foreach (var ch in t.Children) Dump(ch.SceneObject, sb, p);
    }
}
