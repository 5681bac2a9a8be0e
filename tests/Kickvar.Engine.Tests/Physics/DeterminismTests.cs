using System.Diagnostics;
using System.Numerics;
using System.Security.Cryptography;

namespace Kickvar.Engine.Tests.Physics;

/// <summary>Kicks its ball every second, alternately left and right with a lift (like the game's taps).</summary>
public sealed class Kicker : Behaviour
{
    private int _steps;
    private int _kicks;
    public override void FixedUpdate()
    {
        if (++_steps % 50 != 1) return;
        var rb = GetComponent<Rigidbody>()!;
        rb.velocity = Vector3.Zero;
        rb.angularVelocity = Vector3.Zero;
        float side = _kicks++ % 2 == 0 ? 1f : -1f;
        rb.AddForce(new Vector3(side * 60f, 30f + _kicks, 60f));
    }
}

public class DeterminismTests
{
    /// <summary>Ten seconds of a ball kicked through posts, a moving kinematic bar, loose crates and a trigger; a hash of every pose.</summary>
    public static string RunScene()
    {
        using var s = new PhysicsScene();
        s.Ground();
        for (int i = 0; i < 12; i++)
            s.Box($"Post{i}", new Vector3((i % 4 - 1.5f) * 1.5f, 0.5f, 2 + i / 4 * 2.5f), new Vector3(0.3f, 1, 0.3f));
        var bar = s.Box("Bar", new Vector3(0, 0.3f, 6), new Vector3(3, 0.6f, 0.3f));
        bar.AddComponent<Rigidbody>().isKinematic = true;
        bar.AddComponent<Mover>().velocity = new Vector3(0.7f, 0, 0);
        var crates = new List<Rigidbody>();
        for (int i = 0; i < 15; i++)
        {
            var c = s.Box($"Crate{i}", new Vector3((i % 5 - 2) * 0.8f, 0.3f + i / 5 * 0.55f, 9), new Vector3(0.5f, 0.5f, 0.5f));
            var rb = c.AddComponent<Rigidbody>();
            rb.mass = 0.5f + i * 0.1f;
            crates.Add(rb);
        }
        s.Box("Zone", new Vector3(0, 1, 5), new Vector3(8, 2, 1), trigger: true);
        var ball = s.Ball(new Vector3(0, 0.11f, 0), bounciness: 0.5f);
        ball.gameObject.AddComponent<Kicker>();
        var log = s.Log(ball.gameObject);
        s.RunSeconds(10f);

        using var ms = new MemoryStream();
        using var w = new BinaryWriter(ms);
        foreach (var rb in crates.Append(ball))
        {
            var p = rb.position; var q = rb.rotation;
            foreach (var f in new[] { p.X, p.Y, p.Z, q.X, q.Y, q.Z, q.W }) w.Write(BitConverter.SingleToInt32Bits(f));
        }
        w.Write(log.Events.Count);
        w.Flush();
        return Convert.ToHexString(SHA256.HashData(ms.ToArray()));
    }

    [Fact]
    public void TheSameSceneGivesBitIdenticalPosesInThisAndAnotherProcess()
    {
        string first = RunScene();
        string second = RunScene();
        Assert.Equal(first, second);

        var psi = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        psi.ArgumentList.Add(typeof(DeterminismTests).Assembly.Location);
        psi.ArgumentList.Add(TestEntry.PhysicsSceneCommand);
        using var child = Process.Start(psi)!;
        string output = child.StandardOutput.ReadToEnd();
        string errors = child.StandardError.ReadToEnd();
        Assert.True(child.WaitForExit(120_000), "child process did not finish");
        Assert.True(child.ExitCode == 0, errors);
        Assert.Equal(first, output.Trim());
    }
}
