/*
 * Gives scenes and other components one typed surface for the game's shared objects, settings and
 * commands. Scene objects sit in nullable public fields, so a reader checks for null first, while
 * the arrays and the event list start empty and can be used at once. Settings and the mobile flag
 * are static and belong to no instance.
 */
using System.Numerics;
using Nightfall.Engine;
using Nightfall.Engine.Audio;
using Nightfall.Engine.Events;
using Nightfall.Engine.Maths;
using Nightfall.Engine.Rendering;
using Nightfall.Engine.Scene;
using Nightfall.Engine.Ui;
using Nightfall.Game.Diagnostics;

namespace Nightfall.Game.Core;

// Outline of the game manager: the public surface other components and the scenes use.
public sealed class GameManager : Behaviour
{
    public AudioMixer? m_AudioMixer;
    public AudioSource? m_SourceWorld;
    public AudioSource? m_SourceCanvas;
    public Camera? m_PlayerCamera;
    public Color m_NightColor = new(0f, 0f, 0f, 1f);
    public SceneObject? m_NightObject;
    public SceneObject? m_WorldVampire;
    public SceneObject? m_WorldBat;
    public SceneObject? m_Menu;
    public SceneObject? m_Controls;
    public SceneObject? m_CrossCenter;
    public Text? m_TextNote;
    public SceneObject? m_ObjectNote;
    public SceneObject? m_ObjectInventory;
    public SceneObject? m_ObjectMap;
    public FPScount? m_FPSCounter;
    public SceneObject[] m_CanHideControls = Array.Empty<SceneObject>();
    public SceneObject? m_ObjectRandomSpawn;
    public Transform[] m_TargetPositions = Array.Empty<Transform>();
    public int m_DocCounts = 7;
    public EventList m_EndGameEvents = new();

    /// <summary>
    /// Null until this class assigns it, since the setter is private; callers need a null check.
    /// </summary>
    public static GameManager? Instance { get; private set; }
    /// <summary>
    /// Starts from the plain field defaults, so gamepad is false here, whereas
    /// SGameSettings.FirstStart() sets it to true. Stored values appear only once a loaded record
    /// is assigned.
    /// </summary>
    public static SGameSettings GameSettings { get; internal set; } = new();
    public static bool IsMobile { get; internal set; } = true;
    public bool IsNight { get; private set; }

    public static void PlaySoundAtPosition(AudioClip? clip, float volume, Vector3 position) { }
    public static void PlayRandomSound(AudioSource? audio, AudioClip?[] arr) { }
    public static void PlayCanvasSound(AudioClip? clip, float volume) { }
    /// <summary>
    /// Needs an instance, unlike the static overload, which also takes the volume.
    /// </summary>
    public void PlayCanvasSound(AudioClip? clip) { }
    public void ShowControls(bool b) { }
    public void ShowInventory() { }
    public void ShowMap() { }
    public void Pause(bool mute) { }
    public void Pause() { }
    public void UnPause() { }
    public void OnExit() { }
    public void OnApplySettings() { }
    public void OnOpenURL(string url) { }
    public void ShowNoteText(string name) { }
    public void SetNight(bool b) { }
    public void WorldActions(string name) { }
}
