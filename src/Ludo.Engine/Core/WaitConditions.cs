namespace Ludo.Engine;

/// <summary>Waits until a condition holds (checked once a frame).</summary>
public sealed class WaitUntil : YieldInstruction
{
    private readonly Func<bool> _condition;
    public WaitUntil(Func<bool> condition) => _condition = condition;
    internal override bool Ready(GameEngine engine) => _condition();
}

/// <summary>
/// Waits for work on another thread, checked once a frame, so that no frame waits for it (except
/// in headless runs that ask frames to wait, see <see cref="GameEngine.FramesWaitForBackgroundWork"/>).
/// The routine then reads the task's result or fault itself.
/// </summary>
public sealed class WaitForTask : YieldInstruction
{
    private readonly Task _task;
    public WaitForTask(Task task) => _task = task ?? throw new ArgumentNullException(nameof(task));

    internal override bool Ready(GameEngine engine)
    {
        if (!_task.IsCompleted && engine.FramesWaitForBackgroundWork)
            ((IAsyncResult)_task).AsyncWaitHandle.WaitOne();
        return _task.IsCompleted;
    }
}

/// <summary>Waits while a condition holds.</summary>
public sealed class WaitWhile : YieldInstruction
{
    private readonly Func<bool> _condition;
    public WaitWhile(Func<bool> condition) => _condition = condition;
    internal override bool Ready(GameEngine engine) => !_condition();
}
