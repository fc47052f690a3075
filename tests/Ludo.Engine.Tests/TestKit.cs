/*
 * Gives the engine tests a component that records what the engine does to it and a base class that
 * owns a headless runner. Tests derive from EngineTest, step Run to move time on, then read the
 * probe's log and counters.
 */
using System.Collections;
using Ludo.Engine;
using Ludo.Engine.Headless;

namespace Ludo.Engine.Tests;

/// <summary>Records the hooks it receives, in order, into a shared log.</summary>
public sealed class Probe : Component
{
    public List<string> Log = new();
    public string Tag = "";
    public int Updates;
    private void Add(string s) => Log.Add(Tag + s);
    protected internal override void Awake() => Add("Awake");
    protected internal override void OnEnable() => Add("OnEnable");
    protected internal override void Start() => Add("Start");
    /// <summary>
    /// Only the first update is logged, to keep the log short, while Updates counts them all.
    /// </summary>
    protected internal override void Update() { if (Updates++ == 0) Add("Update"); }
    protected internal override void OnDisable() => Add("OnDisable");
    protected internal override void OnDestroy() => Add("OnDestroy");
    protected internal override void OnApplicationQuit() => Add("Quit");

    public int Calls;
    public void Ping() => Calls++;
    public object? LastArg;
    public void Take(int value) { Calls++; LastArg = value; }

    public IEnumerator Ticker(float every, List<float> times)
    {
        // Never ends by itself; the first time is noted before any wait.
        while (true)
        {
            times.Add(Engine.Time);
            yield return new WaitSeconds(every);
        }
    }
}

public abstract class EngineTest : IDisposable
{
    /// <summary>
    /// At 0.02 s a frame, five steps make 0.1 s.
    /// </summary>
    protected readonly HeadlessRunner Run = new(frameTime: 0.02f);
    protected GameEngine E => Run.Engine;
    public void Dispose() => Run.Dispose();
}
