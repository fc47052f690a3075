using System.Diagnostics;
using System.Globalization;

/// <summary>Command line of the load program.</summary>
sealed class LoadOptions
{
    public bool Serve;
    public bool Child;
    public string? Url;
    public int ClusterNodes;
    public bool NoRedis;
    public string Contest = "load";
    public int IdBase;
    public int ClientProcesses = 4;
    public int Rooms = 500;
    public int Players = 4;
    public double RoundSeconds = 60;
    public int ThinkMs = 150;
    public int ConnectPerSecond = 1000;
    /// <summary>Each client on a node drawn at random instead of client i on node i mod N.</summary>
    public bool RandomSpread;
    /// <summary>Cores each node process may run on (taskset); 0 leaves every process unpinned.</summary>
    public int CpusPerNode;
    /// <summary>The first core of the nodes' shares; Redis and the clients get the cores after them.</summary>
    public int FirstCpu;
    /// <summary>Cores for Redis and the client processes together, when pinned.</summary>
    public int ClientCpus = 3;
    /// <summary>Environment variables for the node processes (runtime knobs to compare), NAME=VALUE.</summary>
    public List<string> NodeEnv = [];
    /// <summary>Another build of the node program to run (to compare builds); by default the one beside this program.</summary>
    public string? NodeDll;
    /// <summary>The single server's data folder (its SQLite database); none: rounds in memory only.</summary>
    public string? DataDirectory;

    public static LoadOptions Parse(string[] args)
    {
        var o = new LoadOptions();
        for (int i = 0; i < args.Length; i++)
        {
            string Next() => args[++i];
            switch (args[i])
            {
                case "--serve": o.Serve = true; break;
                case "--child": o.Child = true; break;
                case "--contest": o.Contest = Next(); break;
                case "--id-base": o.IdBase = int.Parse(Next(), CultureInfo.InvariantCulture); break;
                case "--client-procs": o.ClientProcesses = int.Parse(Next(), CultureInfo.InvariantCulture); break;
                case "--url": o.Url = Next(); break;
                case "--cluster": o.ClusterNodes = int.Parse(Next(), CultureInfo.InvariantCulture); break;
                case "--no-redis": o.NoRedis = true; break;
                case "--rooms": o.Rooms = int.Parse(Next(), CultureInfo.InvariantCulture); break;
                case "--players": o.Players = int.Parse(Next(), CultureInfo.InvariantCulture); break;
                case "--round": o.RoundSeconds = double.Parse(Next(), CultureInfo.InvariantCulture); break;
                case "--think": o.ThinkMs = int.Parse(Next(), CultureInfo.InvariantCulture); break;
                case "--connect-rate": o.ConnectPerSecond = int.Parse(Next(), CultureInfo.InvariantCulture); break;
                case "--cpus-per-node": o.CpusPerNode = int.Parse(Next(), CultureInfo.InvariantCulture); break;
                case "--first-cpu": o.FirstCpu = int.Parse(Next(), CultureInfo.InvariantCulture); break;
                case "--client-cpus": o.ClientCpus = int.Parse(Next(), CultureInfo.InvariantCulture); break;
                case "--node-env": o.NodeEnv.Add(Next()); break;
                case "--node-dll": o.NodeDll = Next(); break;
                case "--data": o.DataDirectory = Next(); break;
                case "--spread":
                    o.RandomSpread = Next() switch
                    {
                        "even" => false,
                        "random" => true,
                        var v => throw new ArgumentException("--spread is even or random, not " + v),
                    };
                    break;
                default: throw new ArgumentException("unknown option " + args[i]);
            }
        }

        if (o.Players is not (2 or 4)) throw new ArgumentException("--players must be 2 or 4");
        if (o.CpusPerNode > 0 && o.FirstCpu + o.CpusPerNode * Math.Max(1, o.ClusterNodes) + o.ClientCpus > Environment.ProcessorCount)
            throw new ArgumentException("the nodes' and the clients' cores do not fit on this machine");
        return o;
    }

    public bool Pinned => CpusPerNode > 0 && ClusterNodes > 0;

    /// <summary>The cores of node n, as taskset reads them ("4-5").</summary>
    public string NodeCpus(int n) => Range(FirstCpu + n * CpusPerNode, CpusPerNode);

    /// <summary>The cores shared by Redis and the client processes, after every node's share.</summary>
    public string ClientCpuList => Range(FirstCpu + ClusterNodes * CpusPerNode, ClientCpus);

    private static string Range(int first, int count)
        => count == 1 ? first.ToString(CultureInfo.InvariantCulture) : string.Create(CultureInfo.InvariantCulture, $"{first}-{first + count - 1}");

    /// <summary>A child process, on the given cores when pinned: taskset before the program.</summary>
    public ProcessStartInfo Start(string program, string? cpus)
    {
        if (cpus is null) return new ProcessStartInfo(program) { UseShellExecute = false };
        var psi = new ProcessStartInfo("taskset") { UseShellExecute = false };
        psi.ArgumentList.Add("-c");
        psi.ArgumentList.Add(cpus);
        psi.ArgumentList.Add(program);
        return psi;
    }
}
