namespace Kickvar.Game; internal static class GameAssembly { }
