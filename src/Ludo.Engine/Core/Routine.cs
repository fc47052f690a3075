/*
 * Holds the state of one coroutine: a stack of nested enumerators and what it waits for, which
 * Scheduler reads and advances.
 */
using System.Collections;

namespace Ludo.Engine;

/// <summary>A running routine; yield it from another routine to wait for its end.</summary>
public sealed class Routine : YieldInstruction
{
    internal readonly Component Owner;
    internal readonly Stack<IEnumerator> Stack = new();
    internal YieldInstruction? Waiting;
    internal bool WaitingOneFrame;
    internal long ResumeFrame;
    public string? Name { get; }
    public bool IsRunning { get; private set; } = true;

    internal Routine(Component owner, IEnumerator body, string? name)
    {
        Owner = owner;
        Stack.Push(body);
        Name = name;
    }

    public void Stop()
    {
        IsRunning = false;
        Stack.Clear();
        Waiting = null;
    }

    /// <summary>
    /// A stopped routine counts as ended too, so whoever yielded it is released either way.
    /// </summary>
    internal override bool Ready(GameEngine engine) => !IsRunning;
}
