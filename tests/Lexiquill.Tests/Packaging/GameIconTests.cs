using Lexiquill.Icon;
using Lexiquill.Packaging;

namespace Lexiquill.Tests.Packaging;

public sealed class GameIconTests
{
    public static TheoryData<int> Sizes() => [.. GameIcon.Sizes];

    [Theory]
    [MemberData(nameof(Sizes))]
    public void Every_size_is_a_tile_with_clear_corners_and_the_letter_on_it(int size)
    {
        var pixels = GameIcon.Paint(size);

        Assert.Equal(size * size * 4, pixels.Length);
        Rgba At(double u, double v)
        {
            var i = (((int)(v * size) * size) + (int)(u * size)) * 4;
            return new Rgba(pixels[i], pixels[i + 1], pixels[i + 2], pixels[i + 3]);
        }

        Assert.Equal(0, At(0, 0).A);
        Assert.Equal(0, At(0.99, 0.99).A);
        // The tile's blue, the paper-coloured stem and foot of the L, and the gold feather.
        Assert.Equal(255, At(0.1, 0.5).A);
        Assert.True(At(0.1, 0.5).B > At(0.1, 0.5).R + 40, $"tile at {size}: {At(0.1, 0.5)}");
        Assert.All([At(0.33, 0.4), At(0.6, 0.72)], c => Assert.True(c is { A: 255, R: > 200, G: > 200, B: > 200 }, $"letter at {size}: {c}"));
        Assert.True(At(0.74, 0.36) is { A: 255, R: > 180, B: < 120 }, $"feather at {size}: {At(0.74, 0.36)}");
    }

    [Fact]
    public void The_window_gets_the_small_sizes_of_the_same_icon() =>
        Assert.Subset(GameIcon.Sizes.ToHashSet(), GameIcon.WindowSizes.ToHashSet());

    [Fact]
    public void The_windows_icon_built_into_the_program_is_the_painted_icon()
    {
        var committed = File.ReadAllBytes(Path.Combine(Scripts.Folder, "..", "src", "Lexiquill", "icon", "lexiquill.ico"));
        var painted = IcoWriter.Make([.. IcoWriter.Sizes.Select(size => (size, GameIcon.Paint(size)))]);

        // When the painter changes: dotnet run --project packaging/IconWriter -- --ico src/Lexiquill/icon/lexiquill.ico
        Assert.True(committed.AsSpan().SequenceEqual(painted), "src/Lexiquill/icon/lexiquill.ico is not what GameIcon paints; write it again with IconWriter --ico");
    }
}
