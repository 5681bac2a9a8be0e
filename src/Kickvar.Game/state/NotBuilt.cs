using Kickvar.Engine;

namespace Kickvar.Game;

/// <summary>
/// The stand-ins for parts of the game that are not built yet. Each implements the interface its real class will
/// implement; <see cref="SceneMenus.Get{T}"/> hands one out only while no component with that interface is on its
/// object, so a finished part replaces its stand-in by declaring the interface — nothing else changes. A stand-in
/// says in the log what is missing (once per world and operation) and opens the coming-soon panel of the scene on
/// screen; a holder of data keeps what it is given, so nothing received is lost.
/// </summary>
public static class NotBuilt
{
    private sealed class Cache { public readonly Dictionary<Type, object> ByType = new(); }

    /// <summary>The stand-in for <typeparamref name="T"/>, one per world.</summary>
    public static T StandIn<T>(World world) where T : class
    {
        var cache = world.GetService<Cache>();
        if (cache is null) world.SetService(cache = new Cache());
        if (!cache.ByType.TryGetValue(typeof(T), out var standIn))
            cache.ByType[typeof(T)] = standIn = Make(typeof(T), world);
        return (T)standIn;
    }

    private static object Make(Type type, World world)
    {
        if (type == typeof(ICompetitiveMenu)) return new CompetitiveMenu(world);
        if (type == typeof(ICompetitiveHandler)) return new CompetitiveHandler(world);
        if (type == typeof(ICompetitiveStadiumPick)) return new CompetitiveStadiumPick(world);
        if (type == typeof(IAvatarView)) return new AvatarView(world);
        if (type == typeof(ISocialRewardPanel)) return new SocialRewardPanel(world);
        throw new InvalidOperationException($"No stand-in for {type.Name}: every part reached through SceneMenus.Get needs one until it is built.");
    }

    /// <summary>Says that <paramref name="part"/> is not built and opens the coming-soon panel of the scene on screen.</summary>
    public static void ComingSoon(World world, string part, string operation)
    {
        SceneMenus.Report(world, "not-built/" + part + "." + operation, $"{part} is not built yet; {operation} shows the coming-soon panel.");
        // The line above already says what is missing; a scene without a controller has no panel to open.
        if (SceneMenus.Active(world, operation, report: false) is not { } menu) return;
        menu.LoadingIndicator?.SetActive(false);
        menu.ReopenCurtain();
        menu.OpenComingSoonPanel();
    }

    private static void Noted(World world, string part, string operation) =>
        SceneMenus.Report(world, "not-built/" + part + "." + operation, $"{part} is not built yet; {operation} is kept by its stand-in.");

    // ---- the competitive scene, still to come: every operation opens the coming-soon panel ----

    private sealed class CompetitiveMenu(World world) : ICompetitiveMenu
    {
        public void BackBtn() => ComingSoon(world, "CompetitiveMenuHandler", nameof(BackBtn));
        public void OpenUI_CompetitiveMode_Entrance() => ComingSoon(world, "CompetitiveMenuHandler", nameof(OpenUI_CompetitiveMode_Entrance));
    }

    private sealed class CompetitiveHandler(World world) : ICompetitiveHandler
    {
        public void LoadOwneStadium() => ComingSoon(world, "CompetitiveHandler", nameof(LoadOwneStadium));
    }

    private sealed class CompetitiveStadiumPick(World world) : ICompetitiveStadiumPick
    {
        public void SelectStadium(string stadiumId) => ComingSoon(world, "SocketHandler", nameof(SelectStadium));
    }

    private sealed class AvatarView(World world) : IAvatarView
    {
        // The avatar panel's pictures are not drawn yet; the default look stays.
        public void SetDefultAvatar() => Noted(world, "The avatar view", nameof(SetDefultAvatar));
        public void setactiveAvatar(string value) => Noted(world, "The avatar view", nameof(setactiveAvatar));
    }

    private sealed class SocialRewardPanel(World world) : ISocialRewardPanel
    {
        public int Tel, Insta;
        public void SetInfo(int Tel, int insta)
        {
            (this.Tel, Insta) = (Tel, insta);
            Noted(world, "Giftpanelsetting", nameof(SetInfo));
        }
    }
}
