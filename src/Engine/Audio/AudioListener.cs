using Nightfall.Engine.Scene;

namespace Nightfall.Engine.Audio;

/// <summary>
/// The ears of the scene, normally on the player's camera: spatial sources are attenuated by their
/// distance to it and panned by its right axis. The most recently enabled listener is the one heard.
/// </summary>
public sealed class AudioListener : Behaviour
{
    protected override void OnEnable() => Runtime.System<AudioMixer>().AddListener(this);
    protected override void OnDisable() => Runtime.System<AudioMixer>().RemoveListener(this);
}
