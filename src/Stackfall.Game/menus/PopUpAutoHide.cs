using Stackfall.Engine;

namespace Stackfall.Game;

// Placeholder: issue 6 replaces this file (the pop-up hides itself after its animation or on a click).
public sealed class PopUpAutoHide : Behaviour
{
}
