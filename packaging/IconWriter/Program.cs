using System.Globalization;
using Lexiquill.Icon;
using Lexiquill.Packaging;

// Usage:
//   IconWriter DIR          writes DIR/<N>x<N>/apps/com.marrowfen.lexiquill.png for every icon size and
//                           DIR/scalable/apps/com.marrowfen.lexiquill.svg, the layout of an icon theme
//                           (DIR is then, say, share/icons/hicolor)
//   IconWriter --ico FILE   writes the Windows icon (src/Lexiquill/icon/lexiquill.ico is made so)
//   IconWriter --icns FILE  writes the macOS icon of the application bundle
switch (args)
{
    case ["--ico", { Length: > 0 } ico]:
        File.WriteAllBytes(ico, IcoWriter.Make([.. IcoWriter.Sizes.Select(size => (size, GameIcon.Paint(size)))]));
        return 0;
    case ["--icns", { Length: > 0 } icns]:
        File.WriteAllBytes(icns, IcnsWriter.Make(GameIcon.Paint));
        return 0;
    case [{ Length: > 0 } folder] when !folder.StartsWith('-'):
        foreach (var size in GameIcon.Sizes)
        {
            var apps = Path.Combine(folder, string.Create(CultureInfo.InvariantCulture, $"{size}x{size}"), "apps");
            Directory.CreateDirectory(apps);
            PngWriter.Write(Path.Combine(apps, "com.marrowfen.lexiquill.png"), size, size, GameIcon.Paint(size));
        }

        var scalable = Path.Combine(folder, "scalable", "apps");
        Directory.CreateDirectory(scalable);
        File.WriteAllText(Path.Combine(scalable, "com.marrowfen.lexiquill.svg"), GameIcon.Svg());
        return 0;
    default:
        Console.Error.WriteLine("usage: IconWriter DIR | --ico FILE | --icns FILE");
        return 2;
}
