/*
 * Checks the icon in three forms: the pictures DesktopIcon loads for the window, and the committed
 * .ico and .icns files, whose containers are parsed here from their raw bytes. Each embedded
 * picture is decoded, so a declared size is held against the real one. RepositoryRoot locates the
 * committed files, for GeneratedPicturesTests as well.
 */
using System.Buffers.Binary;
using System.Text;
using Tiptoe.Desktop;
using Tiptoe.Engine;

namespace Tiptoe.Tests.Desktop;

/// <summary>The game's icon as the window, Windows and macOS get it.</summary>
[Collection("World")]
public sealed class IconTests
{
    private static readonly string IconFolder = Path.Combine(RepositoryRoot(), "src", "Tiptoe.Desktop", "Icon");

    [Fact]
    public void The_window_gets_every_size_and_the_smallest_still_shows_the_hood_the_face_and_the_eyes()
    {
        var icons = DesktopIcon.Load();
        // The order counts too, since icons[0] is read below as the 16 px picture.
        Assert.Equal(DesktopIcon.WindowSizes, icons.Select(i => i.Width));
        Assert.All(icons, i => Assert.Equal(i.Width, i.Height));

        // At 16 px the three things that make the face must each still cover a few whole pixels.
        var small = icons[0];
        int hood = 0, face = 0, eyes = 0;
        for (int y = 0; y < 16; y++)
            for (int x = 0; x < 16; x++)
            {
                var c = small.GetPixel(x, y);
                // Blended edge pixels are left out, so only nearly opaque ones count.
                if (c.A < 0.99f) continue;
                if (c.R > 0.8f && c.G is > 0.35f and < 0.65f && c.B < 0.4f) hood++;
                else if (c.R > 0.9f && c.G > 0.8f && c.B > 0.65f) face++;
                else if (c.R < 0.2f && c.G < 0.2f && c.B < 0.2f) eyes++;
            }
        Assert.True(hood >= 20, $"hood {hood} px");
        Assert.True(face >= 8, $"face {face} px");
        Assert.True(eyes >= 2, $"eyes {eyes} px");
    }

    [Fact]
    public void The_windows_icon_holds_a_png_of_each_size_it_declares()
    {
        var ico = File.ReadAllBytes(Path.Combine(IconFolder, "tiptoe.ico"));
        // An .ico opens with a reserved 0 and the type 1 for icons, then the picture count at byte
        // 4.
        Assert.Equal((0, 1), (BinaryPrimitives.ReadUInt16LittleEndian(ico), BinaryPrimitives.ReadUInt16LittleEndian(ico.AsSpan(2))));
        int count = BinaryPrimitives.ReadUInt16LittleEndian(ico.AsSpan(4));
        var sizes = new List<int>();
        for (int i = 0; i < count; i++)
        {
            // Entries of 16 bytes follow the 6-byte header, so the third one (i = 2) starts at
            // byte 38.
            var entry = ico.AsSpan(6 + 16 * i, 16);
            // The side is stored in one byte, which cannot hold 256, so 0 stands for it.
            int side = entry[0] == 0 ? 256 : entry[0];
            int length = BinaryPrimitives.ReadInt32LittleEndian(entry[8..]);
            int offset = BinaryPrimitives.ReadInt32LittleEndian(entry[12..]);
            var picture = Picture.DecodePng(ico.AsSpan(offset, length).ToArray());
            Assert.Equal((side, side), (picture.Width, picture.Height));
            sizes.Add(side);
        }
        Assert.Equal(new[] { 16, 24, 32, 48, 64, 128, 256 }, sizes);
    }

    [Fact]
    public void The_macos_icon_family_is_well_formed_up_to_1024_px()
    {
        var icns = File.ReadAllBytes(Path.Combine(IconFolder, "tiptoe.icns"));
        Assert.Equal("icns", Encoding.ASCII.GetString(icns, 0, 4));
        // The length in the header covers the whole file, its own 8 bytes included.
        Assert.Equal(icns.Length, BinaryPrimitives.ReadInt32BigEndian(icns.AsSpan(4)));
        var found = new Dictionary<string, int>();
        for (int at = 8; at < icns.Length;)
        {
            string type = Encoding.ASCII.GetString(icns, at, 4);
            int length = BinaryPrimitives.ReadInt32BigEndian(icns.AsSpan(at + 4));
            // A block's length includes its 8-byte header, so 9 is the least that carries data.
            // The check also keeps the slice inside the file and makes the loop advance; a length
            // of 0 would repeat forever.
            Assert.InRange(length, 9, icns.Length - at);
            found[type] = Picture.DecodePng(icns.AsSpan(at + 8, length - 8).ToArray()).Width;
            at += length;
        }
        Assert.Equal(new Dictionary<string, int>
        {
            ["icp4"] = 16, ["icp5"] = 32, ["icp6"] = 64, ["ic07"] = 128, ["ic08"] = 256, ["ic09"] = 512, ["ic10"] = 1024,
        }, found);
    }

    /// <summary>
    /// Climbs from the folder of the running tests to the nearest one holding Tiptoe.slnx, and
    /// throws once the top is passed without finding it.
    /// </summary>
    internal static string RepositoryRoot()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
            if (File.Exists(Path.Combine(dir.FullName, "Tiptoe.slnx"))) return dir.FullName;
        throw new InvalidOperationException($"no Tiptoe.slnx above {AppContext.BaseDirectory}");
    }
}
