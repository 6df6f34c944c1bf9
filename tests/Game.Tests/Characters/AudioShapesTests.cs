/*
 * Checks a component that drives two blend shapes of a face: the mouth from the loudness of a
 * voice in one frequency band, and the eyes by timed blinks. The constructor builds the face and a
 * silent source, `Face` adds the component with mouth or eyes switched on, and `Speak` plays a
 * tone of known strength. One frame of `Step` seconds is one update, so tests count frames and
 * compare weights exactly. The mouth weight reaches the renderer one step after it is computed.
 */
using System.Numerics;
using Nightfall.Engine.Audio;
using Nightfall.Engine.Rendering;
using Nightfall.Engine.Scene;
using Nightfall.Game.Characters;

namespace Nightfall.Game.Tests.Characters;

public class AudioShapesTests : GameTest
{
    private const float Step = 0.02f;
    private const int Rate = 44100;

    // Bin 3 of 64 is centred on 3 × 44100 / 128 hertz; three whole periods fill every window of
    // 128 samples, so a sine of amplitude A reads exactly A / 2 there.
    private static AudioClip Tone(float amplitude) => AudioClip.Create("voice", Enumerable.Range(0, 128 * 400)
        .Select(i => amplitude * MathF.Sin(2f * MathF.PI * 3f * i / 128f)).ToArray(), 1, Rate);

    private readonly SkinnedMeshRenderer _renderer;
    private readonly AudioSource _voice;
    private AudioShapes _face = null!;

    public AudioShapesTests()
    {
        var o = new SceneObject("Face");
        o.Transform.Position = new Vector3(0f, 0f, 5f);
        var mesh = MeshBuilder.Sphere(0.2f, 8, 6);
        var open = mesh.Vertices.Select(v => v.Y < 0f ? new Vector3(0f, -0.05f, 0f) : Vector3.Zero).ToArray();
        // The order of adding fixes the indices used below: 0 is the mouth, 1 the eyes. The eye
        // shape moves no vertex, because only its weight is read.
        mesh.AddBlendShape("MouthOpen", open);
        mesh.AddBlendShape("EyesClosed", new Vector3[mesh.VertexCount]);
        _renderer = o.AddComponent<SkinnedMeshRenderer>(r => { r.SharedMesh = mesh; r.SharedMaterial = new Material(); });
        _voice = o.AddComponent<AudioSource>(s => s.Loop = true);
    }

    private AudioShapes Face(bool eyes = false, bool mouth = true)
        => _face = _renderer.SceneObject.AddComponent<AudioShapes>(a => { a.m_Eyes = eyes; a.m_Mouth = mouth; });

    private void Speak(float amplitude)
    {
        _voice.Clip = Tone(amplitude);
        _voice.Play();
    }

    /// <summary>
    /// The rows agree with 1.8 × 10 × ln(1000 × bin). For 1/500 that is about 12.5, below the 25
    /// passed last, and gives 0; for 1 it is about 124, held to 100.
    /// </summary>
    [Theory]
    [InlineData(1f / 100f, 41.4465f)] // 1.8 × 10 ln 10
    [InlineData(1f / 500f, 0f)]
    [InlineData(0f, 0f)]
    [InlineData(1f, 100f)]
    [InlineData(1f / 1000f, 0f)]
    public void A_bin_value_asks_for_its_mouth_weight(float bin, float expected)
        => Assert.Equal(expected, AudioShapes.MouthTarget(bin, 1.8f, 25f), 2);

    /// <summary>
    /// The logarithm of zero is minus infinity, and zero times that is NaN, which must not reach
    /// the weight.
    /// </summary>
    [Fact]
    public void Without_gain_silence_still_asks_for_a_closed_mouth()
        => Assert.Equal(0f, AudioShapes.MouthTarget(0f, 0f, 25f));

    [Fact]
    public void A_voice_in_the_band_opens_the_mouth_a_fifth_of_the_gap_each_step()
    {
        Face();
        Speak(0.02f);
        Frames(2, Step);
        var weights = new List<float>();
        for (int i = 0; i < 40; i++)
        {
            float before = _face.MouthWeight;
            Frames(1, Step);
            weights.Add(_face.MouthWeight);
            // Each step shows the weight of the step before.
            Assert.Equal(before, _renderer.GetBlendShapeWeight(0), 3);
        }
        // An amplitude of 0.02 reads as 0.01 in the bin, for a target of about 41.45. Each step
        // leaves 0.8 of the gap, so after 40 steps less than 0.01 remains.
        float target = AudioShapes.MouthTarget(0.01f, 1.8f, 25f);
        for (int i = 1; i < weights.Count; i++)
            Assert.Equal(0.8f * (target - weights[i - 1]), target - weights[i], 2);
        Assert.Equal(target, weights[^1], 0);
    }

    [Theory]
    [InlineData(0f)]
    [InlineData(0.004f)]
    public void A_silent_or_quiet_voice_keeps_the_mouth_closed(float amplitude)
    {
        Face();
        Speak(amplitude);
        Frames(30, Step);
        Assert.True(_voice.IsPlaying);
        Assert.Equal(0f, _face.MouthWeight);
        Assert.Equal(0f, _renderer.GetBlendShapeWeight(0));
    }

    [Fact]
    public void The_mouth_closes_when_the_voice_stops()
    {
        Face();
        Speak(0.02f);
        Frames(20, Step);
        Assert.True(_face.MouthWeight > 30f);
        _voice.Stop();
        Frames(1, Step);
        // Closing isn't eased: the weight drops to 0 in one step.
        Assert.Equal(0f, _face.MouthWeight);
        Frames(1, Step);
        Assert.Equal(0f, _renderer.GetBlendShapeWeight(0));
    }

    [Fact]
    public void The_mouth_stops_while_no_camera_sees_the_face_and_goes_on_when_one_does()
    {
        var camera = new SceneObject("Camera").AddComponent<Camera>();
        Face();
        Speak(0.02f);
        // Five steps leave the mouth well short of its target, so there is room for it to open
        // further once the face is seen again.
        Frames(5, Step);
        float moving = _face.MouthWeight;
        Assert.True(moving > 10f);

        camera.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI);
        // This frame lets the turned camera take effect before the weight is noted.
        Frames(1, Step);
        float held = _face.MouthWeight;
        Frames(10, Step);
        Assert.False(_face.IsFaceActive);
        Assert.Equal(held, _face.MouthWeight);

        camera.Transform.Rotation = Quaternion.Identity;
        Frames(3, Step);
        Assert.True(_face.IsFaceActive);
        Assert.True(_face.MouthWeight > held);
    }

    [Fact]
    public void A_blink_closes_in_4_steps_opens_in_10_and_the_next_comes_1_to_5_seconds_later()
    {
        Face(eyes: true, mouth: false);
        var weights = new List<float>();
        for (int i = 0; i < 1000; i++)
        {
            Frames(1, Step);
            weights.Add(_renderer.GetBlendShapeWeight(1));
        }

        float[] blink = [25, 50, 75, 100, 90, 80, 70, 60, 50, 40, 30, 20, 10, 0];
        // Opening passes only through multiples of 10, so a 25 that follows a 0 marks the start of
        // a blink.
        var starts = Enumerable.Range(0, weights.Count).Where(i => weights[i] == 25f && (i == 0 || weights[i - 1] == 0f)).ToList();
        Assert.Equal(0, starts[0]);
        // A blink and the longest pause take about 5.3 s together, so 20 s hold at least four
        // starts.
        Assert.True(starts.Count >= 4, $"{starts.Count} blinks in 20 seconds");
        // A blink cut short by the end of the recording is left out.
        foreach (var s in starts.Where(s => s + blink.Length <= weights.Count))
            Assert.Equal(blink, weights.Skip(s).Take(blink.Length));
        for (int b = 1; b < starts.Count; b++)
        {
            float open = (starts[b] - (starts[b - 1] + blink.Length - 1)) * Step;
            Assert.InRange(open, 1f, 5f + 3 * Step);
        }
        Assert.Equal(0f, _renderer.GetBlendShapeWeight(0));
    }

    [Fact]
    public void Disabled_it_stops_blinking()
    {
        var face = Face(eyes: true);
        Frames(2, Step);
        face.Enabled = false;
        // Two steps into the first blink the eyes are at 50, and they stay there: disabling
        // doesn't reset the shape.
        float w = _renderer.GetBlendShapeWeight(1);
        Frames(50, Step);
        Assert.Equal(w, _renderer.GetBlendShapeWeight(1));
        Assert.False(face.IsFaceActive);
    }
}
