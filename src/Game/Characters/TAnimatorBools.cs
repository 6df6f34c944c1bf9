namespace Nightfall.Game.Characters;

/// <summary>An animation boolean of a walking character and the value it gets before the first frame (a pose such as sitting).</summary>
public sealed class TAnimatorBools
{
    public string name = "";
    public bool value;
}
