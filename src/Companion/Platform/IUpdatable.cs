namespace Companion.Platform;

public interface IUpdatable
{
    void LoopUpdate();
}
