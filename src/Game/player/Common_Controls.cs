/*
 * Groups the game's input actions behind a disposable holder, with a nested struct that gives
 * typed access to the player's actions.
 */
using Nightfall.Engine.Input;

namespace Nightfall.Game.Player;

// Outline of the input holder built from the game's input configuration.
public sealed class Common_Controls : IDisposable
{
    public InputActionAsset asset { get; } = null!;
    /// <summary>
    /// Each read builds a new small struct around this same holder, so copies share one owner and
    /// keeping one in a local is optional.
    /// </summary>
    public PlayerActions Player => new(this);
    public InputAction? FindAction(string actionNameOrId, bool throwIfNotFound = false) => null;
    /// <summary>
    /// An empty sequence rather than null, so it can be enumerated without a check.
    /// </summary>
    public IEnumerable<InputAction> Actions => Array.Empty<InputAction>();
    public void Dispose() { }

    public readonly struct PlayerActions(Common_Controls owner)
    {
        public InputAction Move => null!;
        public InputAction Look => null!;
        public InputAction Fire => null!;
        public InputAction Inventory => null!;
        public InputAction Run => null!;
        public InputAction Cancel => null!;
        public InputAction Position => null!;
        public InputAction Map => null!;
        public InputActionMap Get() => null!;
        public void Enable() { }
        public void Disable() { }
        internal Common_Controls Owner => owner;
    }
}
