using Nightfall.Engine.Events;
using Nightfall.Engine.Scene;

namespace Nightfall.Game.Dialog;

/// <summary>Event lists the scene fires when a conversation reaches node <see cref="ID"/>.</summary>
public sealed class DialogManagerEvents : ICopyWithTemplate
{
    /// <summary>A note for the author.</summary>
    public string Description = "";
    public int ID = 1;
    public EventList? Events = new();

    object ICopyWithTemplate.CopyWith(Func<object?, object?> remap) => new DialogManagerEvents
    {
        Description = Description,
        ID = ID,
        Events = Events is null ? null : (EventList)((ICopyWithTemplate)Events).CopyWith(remap),
    };
}
