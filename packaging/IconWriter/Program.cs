using System.Globalization;
using Lexiquill.Icon;
using Lexiquill.Packaging;

// Usage: IconWriter DIR: writes DIR/<N>x<N>/apps/com.Marrowfen.Lexiquill.png for every icon size and
// DIR/scalable/apps/com.Marrowfen.Lexiquill.svg, the layout of an icon theme (DIR is then, say,
// share/icons/hicolor).
if (args is not [{ Length: > 0 } folder])
{
    Console.Error.WriteLine("usage: IconWriter DIR");
    return 2;
}

foreach (var size in GameIcon.Sizes)
{
    var apps = Path.Combine(folder, string.Create(CultureInfo.InvariantCulture, $"{size}x{size}"), "apps");
    Directory.CreateDirectory(apps);
    PngWriter.Write(Path.Combine(apps, "com.Marrowfen.Lexiquill.png"), size, size, GameIcon.Paint(size));
}

var scalable = Path.Combine(folder, "scalable", "apps");
Directory.CreateDirectory(scalable);
File.WriteAllText(Path.Combine(scalable, "com.Marrowfen.Lexiquill.svg"), GameIcon.Svg());

return 0;
