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
        if (type == typeof(IOtherPlayersMenu)) return new OtherPlayersMenu(world);
        if (type == typeof(IOtherStadiumHolder)) return new OtherStadiumHolder(world);
        if (type == typeof(ICompetitiveMenu)) return new CompetitiveMenu(world);
        if (type == typeof(ICompetitiveHandler)) return new CompetitiveHandler(world);
        if (type == typeof(ICompetitiveStadiumPick)) return new CompetitiveStadiumPick(world);
        if (type == typeof(IUnlockedObstacles)) return new UnlockedObstacles(world);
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

    // ---- the scenes still to come: every operation opens the coming-soon panel ----

    /// <summary>A scene controller that is not built: it has no indicator, and everything it is asked opens the coming-soon panel.</summary>
    private abstract class Menu(World world, string part) : ISceneMenu
    {
        protected void Soon(string operation) => ComingSoon(world, part, operation);
        public GameObject? LoadingIndicator => null;
        public void OpenConnectionErrorPanel() => Soon(nameof(OpenConnectionErrorPanel));
        public void ShowExitPanel() => Soon(nameof(ShowExitPanel));
        public void ReopenCurtain() { }
        public void OpenComingSoonPanel() => Soon(nameof(OpenComingSoonPanel));
    }

    private sealed class OtherPlayersMenu(World world) : Menu(world, "PlayOnPlayersMapMenuHandler"), IOtherPlayersMenu
    {
        public void OpenUI_StadiumNotreviewed() => Soon(nameof(OpenUI_StadiumNotreviewed));
        public void changescene() => Soon(nameof(changescene));
    }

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

    // ---- holders of data the request client fills: they keep it ----

    private sealed class OtherStadiumHolder(World world) : IOtherStadiumHolder
    {
        public StadiumsList Record { get; } = new();
        public string Gold = "0";
        public int TryLimit;

        public void SetRewardAndTry(string gold, string limit)
        {
            Gold = gold;
            TryLimit = StadiumsInfo.Int(limit);
            Noted(world, "OtherPlayerStadium", nameof(SetRewardAndTry));
        }

        public void Stadiums(string id, string name, string position, string Ground, string stand, string Level)
        {
            Record.Id = id;
            Record.StadiumName = name;
            Record.position = StadiumsInfo.Int(position);
            Record.Ground = Ground;
            Record.Stand = stand;
            Record.Level = StadiumsInfo.Int(Level);
            Noted(world, "OtherPlayerStadium", nameof(Stadiums));
        }

        public void AddObstacles(string position, string id, string x, string z, string? rotationY, string Color) =>
            Record.ObjectList.Add(Objectinfo.FromRow(id, x, z, rotationY, Color));
    }

    private sealed class UnlockedObstacles(World world) : IUnlockedObstacles
    {
        public readonly List<string> InventoriObjectsId = new();
        public void AddObjectsInventori(string id)
        {
            InventoriObjectsId.Add(id);
            Noted(world, "InventoriObjectsStatus", nameof(AddObjectsInventori));
        }
    }
}
