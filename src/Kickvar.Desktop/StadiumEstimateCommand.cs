using Kickvar.Game;

namespace Kickvar.Desktop;

/// <summary>--estimate-stadium FILE: plays a stadium file headlessly and prints the share of scoring attempts and its grade.</summary>
internal static class StadiumEstimateCommand
{
    public static int Run(string path)
    {
        var (data, error) = StadiumFile.Read(path, InventoryCatalogue.Shared.inventoryItems,
            BuildScene.MarkerL, BuildScene.MarkerR, BuildScene.MarkerD, BuildScene.MarkerU);
        if (data is null)
        {
            Console.Error.WriteLine($"{path}: {error ?? StadiumFile.Unreadable}");
            return 2;
        }
        var estimate = DifficultyEstimator.Run(StadiumLayout.From(data));
        Console.WriteLine(FormattableString.Invariant($"{path}: {estimate}"));
        return 0;
    }
}
