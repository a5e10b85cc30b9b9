using Zintra.Platform.Engine;

namespace Zintra.Game.Play;

/// Base of the level controllers: the nine operations of the screen's buttons, in slot order.
public abstract class LevelBehavior : Behaviour
{
    public abstract void clickFrecciaSu1();
    public abstract void clickFrecciaSu2();
    public abstract void clickFrecciaSu3();
    public abstract void clickFrecciaSu4();
    public abstract void clickFrecciaGiu1();
    public abstract void clickFrecciaGiu2();
    public abstract void clickFrecciaGiu3();
    public abstract void clickFrecciaGiu4();
    public abstract void clickEnter();
}
