using Tiptoe.Content;
using Tiptoe.Services;

namespace Tiptoe.Desktop;

public static partial class DesktopServices
{
    /// <summary>Folder of the shipped more-games catalogue.</summary>
    public static string ShippedCatalogueFolder => Path.Combine(GameContent.AssetsFolder, "MoreGames");

    /// <summary>The share sheet, the more-games catalogue (--catalogue DIR or the shipped one) and crash reports.</summary>
    private static void InstallSharing(Context context)
    {
        var services = context.Runtime.Services;
        services.Set<IShareSheet>(new ShareSheetWindow(new RaylibShareSheetClipboard()));

        var folder = context.Settings.Catalogue ?? ShippedCatalogueFolder;
        services.Set<ILabelledCatalogue>(new CatalogueFolder(Path.GetFullPath(folder), context.Runtime, MoreGamesEntries.Template, MoreGamesEntries.IconSide));

        services.Set<ICrashReporting>(new CrashReportsFolder(Path.Combine(context.Folders.State, CrashReportsFolder.FolderName), context.Platform.Version));
    }
}
