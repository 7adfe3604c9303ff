using System.Diagnostics;
using System.Net;
using System.Net.Sockets;

namespace Vornak.Engine.Tests.Networking;

/// <summary>
/// A redis-server for the tests that share a registry: the one the test script started (its address in
/// VORNAK_TEST_REDIS), or one this process starts on a free loopback port. Tests that stop and restart
/// Redis always get their own. Without a redis-server the tests fail saying so.
/// </summary>
internal sealed class RedisServer : IDisposable
{
    private const string SharedVariable = "VORNAK_TEST_REDIS";
    private Process? process;

    private RedisServer(string address, int port)
    {
        Address = address;
        Port = port;
    }

    public string Address { get; }
    public int Port { get; }
    public string Endpoint => $"{Address}:{Port}";

    /// <summary>Redis for a test that only reads and writes: the script's if there is one.</summary>
    public static RedisServer Shared()
    {
        var shared = Environment.GetEnvironmentVariable(SharedVariable);
        if (!string.IsNullOrEmpty(shared) && IPEndPoint.TryParse(shared, out var endpoint)) return new RedisServer(endpoint.Address.ToString(), endpoint.Port);
        return Own();
    }

    /// <summary>A redis-server of the test's own, which it may stop and start again.</summary>
    public static RedisServer Own()
    {
        var server = new RedisServer("127.0.0.1", FreeTcpPort());
        server.Start();
        return server;
    }

    /// <summary>A key prefix no other test uses, so tests share one Redis without seeing each other.</summary>
    public static string Prefix() => "test:" + Guid.NewGuid().ToString("N")[..12] + ":";

    public void Start()
    {
        var info = new ProcessStartInfo("redis-server")
        {
            ArgumentList = { "--port", Port.ToString(), "--bind", Address, "--save", "", "--appendonly", "no" },
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        try
        {
            process = Process.Start(info) ?? throw new InvalidOperationException("no process");
        }
        catch (Exception e) when (e is System.ComponentModel.Win32Exception or InvalidOperationException)
        {
            throw new InvalidOperationException(
                "These tests need a redis-server and none could start (" + e.Message + "). tools/ensure-packages.sh installs Debian's redis-server.", e);
        }
        process.OutputDataReceived += (_, _) => { };
        process.ErrorDataReceived += (_, _) => { };
        process.BeginOutputReadLine();
        process.BeginErrorReadLine();
        var deadline = DateTime.UtcNow.AddSeconds(10);
        while (!Answers())
        {
            if (process.HasExited || DateTime.UtcNow > deadline)
                throw new InvalidOperationException($"redis-server did not start on {Endpoint} (exit code {(process.HasExited ? process.ExitCode : -1)}).");
            Thread.Sleep(20);
        }
    }

    /// <summary>Ends the server at once, losing what it held, as a crash would.</summary>
    public void Kill()
    {
        if (process == null) return;
        process.Kill();
        process.WaitForExit();
        process.Dispose();
        process = null;
    }

    private bool Answers()
    {
        try
        {
            using var tcp = new TcpClient();
            tcp.Connect(Address, Port);
            var stream = tcp.GetStream();
            stream.Write("PING\r\n"u8);
            var buffer = new byte[7];
            return stream.Read(buffer) > 0 && buffer[0] == (byte)'+';
        }
        catch (SocketException)
        {
            return false;
        }
    }

    private static int FreeTcpPort()
    {
        var probe = new TcpListener(IPAddress.Loopback, 0);
        probe.Start();
        int port = ((IPEndPoint)probe.LocalEndpoint).Port;
        probe.Stop();
        return port;
    }

    public void Dispose() => Kill();
}
