using System.Buffers.Binary;
using System.Diagnostics;

namespace Nightfall.Desktop.Tests;

public class GymAnimTests : IDisposable
{
    private readonly GameProcess _game = new();

    public void Dispose() => _game.Dispose();

    [Fact]
    public void The_anim_gym_sounds_opens_and_closes_its_door_and_walks_its_figure()
    {
        var wav = Path.Combine(_game.DataDir, "mix.wav");
        var r = _game.Run(["--headless", "--scene", "gym-anim", "--frames", "240", "--seed", "3", "--audio-out", wav]);
        Assert.True(r.ExitCode == 0, r.StdErr);

        // Four seconds of stereo at 44.1 kHz: one frame time of sound per frame.
        var (frames, rms, peak) = ReadWav(wav);
        Assert.Equal(4 * 44100, frames);
        Assert.True(rms > 0.03, $"RMS {rms} is near silence");
        Assert.True(peak < 0.99, $"peak {peak} clips");
        var sox = SoxRms(wav);
        if (sox is { } soxRms) Assert.Equal(rms, soxRms, 2);

        var gym = r.State!["gym"]!;
        var door = gym["door"]!;
        Assert.Equal("DoorClose", (string)door["clip"]!);
        Assert.False((bool)door["playing"]!);
        Assert.Equal((double)door["length"]!, (double)door["time"]!, 4);
        Assert.Equal(1, (int)door["cycles"]!);
        Assert.Equal(0.0, (double)door["angle"]!, 1);
        // A creak and a thud for each of the two motions, fired by the clips' events.
        Assert.Equal(4, (int)door["sounds"]!);

        var figure = gym["figure"]!;
        Assert.True((double)figure["distance"]! > 2.0, $"the figure moved only {figure["distance"]}");
        Assert.Equal("Base Layer.Grounded", (string)figure["state"]!);
        Assert.Equal(1, (int)figure["waves"]!);
        Assert.True((bool)gym["music"]!["playing"]!);
        Assert.True((double)gym["face"]!["mouthMax"]! > 25.0);
        Assert.True((int)gym["face"]!["blinks"]! >= 1);
        // The blink reached the head's blend shape, not only the face's own field.
        Assert.True((double)gym["face"]!["eyesShapeMax"]! > 50.0);
        Assert.Equal(rms, (double)r.State["audio"]!["rms"]!, 3);
    }

    // 16-bit stereo PCM as the game writes it: frame count, RMS and peak of both channels.
    private static (int Frames, double Rms, double Peak) ReadWav(string path)
    {
        var bytes = File.ReadAllBytes(path);
        Assert.Equal("RIFF", System.Text.Encoding.ASCII.GetString(bytes, 0, 4));
        int dataSize = BinaryPrimitives.ReadInt32LittleEndian(bytes.AsSpan(40));
        Assert.Equal(bytes.Length - 44, dataSize);
        int samples = dataSize / 2;
        double sum = 0, peak = 0;
        for (int i = 0; i < samples; i++)
        {
            double v = BinaryPrimitives.ReadInt16LittleEndian(bytes.AsSpan(44 + i * 2)) / 32768.0;
            sum += v * v;
            peak = Math.Max(peak, Math.Abs(v));
        }
        return (samples / 2, Math.Sqrt(sum / samples), peak);
    }

    // The RMS that sox measures, when sox is there (run-tests.sh installs it).
    private static double? SoxRms(string path)
    {
        try
        {
            var psi = new ProcessStartInfo("sox", [path, "-n", "stat"]) { RedirectStandardError = true, RedirectStandardOutput = true };
            using var p = Process.Start(psi)!;
            string text = p.StandardError.ReadToEnd();
            p.WaitForExit();
            var line = text.Split('\n').FirstOrDefault(l => l.StartsWith("RMS     amplitude:", StringComparison.Ordinal));
            return line is null ? null : double.Parse(line.Split(':')[1].Trim(), System.Globalization.CultureInfo.InvariantCulture);
        }
        catch (System.ComponentModel.Win32Exception) { return null; }
    }
}
