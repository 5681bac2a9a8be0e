namespace Kickvar.Engine.Tests.Physics;

/// <summary>
/// Entry point of the test assembly when it is run as a program: the determinism test starts it in a fresh
/// process to replay a physics scene there. The test runner itself never calls it.
/// </summary>
public static class TestEntry
{
    public const string PhysicsSceneCommand = "physics-scene";

    public static int Main(string[] args)
    {
        if (args.Length == 1 && args[0] == PhysicsSceneCommand)
        {
            Console.WriteLine(DeterminismTests.RunScene());
            return 0;
        }
        Console.Error.WriteLine($"usage: {PhysicsSceneCommand}");
        return 2;
    }
}
