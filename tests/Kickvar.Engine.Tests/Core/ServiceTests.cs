using Kickvar.Engine;

namespace Kickvar.Engine.Tests.Core;

public class ServiceTests
{
    private sealed class Store : Behaviour { }
    private class Client : Behaviour { }
    private sealed class SpecialClient : Client { }

    [Fact]
    public void AHoldersComponents_AreFoundByType_InTheWorldTheyBelongTo_UntilTheHolderIsDestroyed()
    {
        var world = new World();
        var holder = new GameObject("Holder", world);
        world.AddServices(holder);
        var store = holder.AddComponent<Store>();
        // Added after registration, and found by a base type.
        var client = holder.AddComponent<SpecialClient>();

        Assert.Same(store, world.GetService<Store>());
        Assert.Same(client, world.GetService<Client>());
        // An object of the same name is not a service, and another world sees none of these.
        new GameObject("Holder", new World()).AddComponent<Store>();
        Assert.Same(store, world.GetService<Store>());

        var other = new World();
        Assert.Null(other.GetService<Store>());
        Assert.Throws<ArgumentException>(() => other.AddServices(holder));

        // A plain service set by type is asked first.
        world.SetService(new List<int> { 7 });
        Assert.Equal(7, world.GetService<List<int>>()![0]);

        world.DestroyImmediate([holder]);
        Assert.Null(world.GetService<Store>());

        var next = new GameObject("Holder", world);
        world.AddServices(next);
        Assert.Null(world.GetService<Client>());
        var again = next.AddComponent<Client>();
        Assert.Same(again, world.GetService<Client>());
    }
}
