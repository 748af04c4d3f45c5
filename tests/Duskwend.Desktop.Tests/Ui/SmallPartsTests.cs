/*
 * Checks five small helpers of the desktop program, one test each: interface scale, frame time
 * statistics, detail noise, the text buffer and the 3D picture size. The tests share no state and
 * need no window.
 */
using Duskwend.Desktop.Diagnostics;
using Duskwend.Desktop.Rendering;
using Duskwend.Desktop.Rendering.Textures;
using Duskwend.Desktop.Ui;

namespace Duskwend.Desktop.Tests.Ui;

public sealed class SmallPartsTests
{
    /// <summary>
    /// The expected values equal height / 720 times the setting, with 0.5 as the floor: 360 / 720 *
    /// 1.5 = 0.75, while 100 / 720 is about 0.14 and becomes 0.5.
    /// </summary>
    [Theory]
    [InlineData(1280, 720, 1f, 1f)]
    [InlineData(2560, 1440, 1f, 2f)]
    [InlineData(2560, 720, 1f, 1f)]   // a wide window scales with its height
    [InlineData(640, 360, 1.5f, 0.75f)]
    [InlineData(100, 100, 1f, 0.5f)]  // never smaller than half size
    public void The_interface_scales_with_the_window_and_the_setting(int width, int height, float setting, float expected)
    {
        Assert.Equal(expected, UiScale.For(width, height, setting), 4);
    }

    [Fact]
    public void Frame_times_give_the_mean_and_nearest_rank_percentiles_of_the_last_frames()
    {
        var times = new FrameTimes(4);
        foreach (var t in (double[])[9, 1, 2, 3, 4])
        {
            times.Add(t, 10);
        }

        // The oldest sample (9) was pushed out.
        Assert.Equal(4, times.Count);
        // The samples 1, 2, 3, 4 remain. Nearest rank takes a real sample: 0.5 * 4 is rank 2, and
        // 0.99 * 4 = 3.96 rounds up to rank 4.
        Assert.Equal(2.5, times.Average, 6);
        Assert.Equal(2, times.Percentile(0.5));
        Assert.Equal(4, times.Percentile(0.99));
        Assert.Equal(10, times.AverageDrawCalls);
        // With no samples the answer is 0, not an exception.
        Assert.Equal(0, new FrameTimes(8).Percentile(0.5));
    }

    [Fact]
    public void The_detail_texture_is_the_same_every_run_uses_the_whole_range_and_tiles()
    {
        var a = NoiseTexture.Generate(64, 7);
        var b = NoiseTexture.Generate(64, 7);

        Assert.Equal(a, b);
        Assert.Equal(0, a.Min());
        Assert.Equal(255, a.Max());
        // Across the seam neighbours differ no more than neighbours inside do.
        var inside = 0;
        // The seam is column 63 against column 0 of the same row, the pair that meets when the
        // texture repeats.
        var seam = 0;
        for (var y = 0; y < 64; y++)
        {
            inside = Math.Max(inside, Math.Abs(a[y * 64 + 31] - a[y * 64 + 32]));
            seam = Math.Max(seam, Math.Abs(a[y * 64 + 63] - a[y * 64]));
        }

        Assert.True(seam <= inside + 8, $"seam {seam} against {inside}");
    }

    [Fact]
    public void The_text_buffer_formats_numbers_without_culture_and_stops_at_its_capacity()
    {
        var text = new TextBuffer(16).Append("fps "u8).Append(59.94, 1).Append(" "u8).Append(-3);
        Assert.Equal("fps 59.9 -3", text.ToString());
        Assert.Equal(0, text.WithTerminator[^1]);

        // Seven of the eight places take text, which leaves one for the terminator; the rest is
        // cut without an error.
        var full = new TextBuffer(8).Append("0123456789"u8);
        Assert.Equal("0123456", full.ToString());
    }

    [Fact]
    public void The_render_scale_sets_the_3d_picture_size()
    {
        Assert.Equal((1280, 720), new RenderSettings().TargetSize(1280, 720));
        Assert.Equal((640, 360), new RenderSettings { RenderScale = 0.5f }.TargetSize(1280, 720));
        // A scale of 0.01 would give about 13 by 7; the expected size is a quarter of each side,
        // so the scale has a lower limit.
        Assert.Equal((320, 180), new RenderSettings { RenderScale = 0.01f }.TargetSize(1280, 720));
    }
}
