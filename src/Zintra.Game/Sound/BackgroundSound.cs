using Zintra.Game.State;

namespace Zintra.Game.Sound;

public sealed partial class BackgroundSound
{
    /// One-shot request to toggle the music's mute state, taken by the music on its next frame.
    public static int muto { get => SharedState.Current.BackgroundSoundMuto; set => SharedState.Current.BackgroundSoundMuto = value; }
}
