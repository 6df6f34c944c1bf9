namespace Nightfall.Engine.Audio;

/// <summary>The mixer groups a source can send its sound to.</summary>
public enum AudioGroup
{
    /// <summary>Straight to the master group.</summary>
    Master,
    /// <summary>Music, under master; its volume is the exposed parameter "VOLUME_MUSIC".</summary>
    Music,
    /// <summary>Sound effects, under master; its volume is the exposed parameter "VOLUME_EFFECTS".</summary>
    Effects,
}

/// <summary>One group of the mixer: a volume in decibels applied on top of its parent's.</summary>
public sealed class AudioMixerGroup
{
    /// <summary>At or below this many decibels a group is silent.</summary>
    public const float SilenceDb = -80f;

    /// <summary>The loudest setting, in decibels.</summary>
    public const float MaxDb = 20f;

    private float _volumeDb;

    internal AudioMixerGroup(string name, AudioMixerGroup? parent)
    {
        Name = name;
        Parent = parent;
    }

    /// <summary>Gets the group's name ("Master", "Music", "Effects").</summary>
    public string Name { get; }

    /// <summary>Gets the parent group, or null for master.</summary>
    public AudioMixerGroup? Parent { get; }

    /// <summary>Gets or sets the volume in decibels, clamped to -80 (silence) … 20.</summary>
    public float VolumeDb
    {
        get => _volumeDb;
        set => _volumeDb = float.IsNaN(value) ? 0f : Math.Clamp(value, SilenceDb, MaxDb);
    }

    /// <summary>Gets the linear gain of this group and its parents together.</summary>
    public float Gain => DbToGain(_volumeDb) * (Parent?.Gain ?? 1f);

    /// <summary>Converts decibels to a linear gain; -80 dB and below give 0.</summary>
    public static float DbToGain(float db) => db <= SilenceDb ? 0f : MathF.Pow(10f, db / 20f);
}
