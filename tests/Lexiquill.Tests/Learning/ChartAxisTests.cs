
/*
 * Checks how ChartAxis.For turns the height of the tallest bar into an axis top and a step, first
 * on chosen examples and then by rules that must hold for each height from 1 to 20,000.
 */
using Lexiquill.Screens;

namespace Lexiquill.Tests.Learning;

/// <summary>The value axis of the statistics' charts: round ticks, and the tallest bar near the top.</summary>
public sealed class ChartAxisTests
{
    /// <summary>
    /// Zero still gets an axis of 1, so an empty chart has a height to divide by.
    /// </summary>
    [Theory]
    [InlineData(0, 1, 1)]
    [InlineData(1, 1, 1)]
    [InlineData(4, 4, 1)]
    [InlineData(7, 8, 2)]
    [InlineData(11, 12, 2)]
    [InlineData(13, 15, 5)]
    [InlineData(31, 35, 5)]
    [InlineData(37, 40, 10)]
    [InlineData(99, 100, 20)]
    [InlineData(120, 125, 25)]
    [InlineData(1605, 2000, 500)]
    public void The_axis_of_a_tallest_bar_runs_in_round_steps_to_a_top_just_over_it(int highest, int top, int step) =>
        Assert.Equal(new ChartAxis(top, step), ChartAxis.For(highest));

    [Fact]
    public void Every_tallest_bar_fills_at_least_four_fifths_of_its_axis_with_few_round_ticks()
    {
        int[] round = [1, 2, 25, 5];
        for (var highest = 1; highest <= 20_000; highest++)
        {
            var axis = ChartAxis.For(highest);
            // The tightest example above is 1605 on an axis to 2000, where four fifths is 1600.
            Assert.True(highest <= axis.Top && highest >= 0.8 * axis.Top, $"{highest} on an axis to {axis.Top}");
            Assert.InRange(axis.Top / axis.Step, 1, ChartAxis.MostTicks);
            Assert.Equal(0, axis.Top % axis.Step);
            // Strips trailing zeros to leave the leading figure: 500 becomes 5 and 20 becomes 2,
            // while 25 stays as it is.
            var leading = axis.Step;
            while (leading >= 10 && leading % 10 == 0)
            {
                leading /= 10;
            }

            Assert.Contains(leading, round);
        }
    }
}
