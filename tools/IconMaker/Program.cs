using System.Buffers.Binary;
using SkiaSharp;
using Svg.Skia;

// Draws the icon SVG with the same SVG library the game draws its sprites with, at the sizes
// the systems ask for, and writes them as PNG files, one Windows .ico and one macOS .icns.
// Usage: IconMaker ICON.svg OUTPUT_FOLDER

if (args.Length != 2)
{
    Console.Error.WriteLine("usage: IconMaker ICON.svg OUTPUT_FOLDER");
    return 2;
}
var (source, output) = (args[0], args[1]);
using var svg = new SKSvg();
if (!File.Exists(source) || svg.Load(source) is not { } picture)
{
    Console.Error.WriteLine($"IconMaker: cannot read the SVG {source}");
    return 1;
}
Directory.CreateDirectory(output);
var name = Path.GetFileNameWithoutExtension(source);

int[] sizes = [16, 24, 32, 48, 64, 128, 256, 512, 1024];
var pngs = sizes.ToDictionary(size => size, size => Draw(picture, size));
foreach (var (size, png) in pngs)
    File.WriteAllBytes(Path.Combine(output, $"{name}-{size}.png"), png);
File.WriteAllBytes(Path.Combine(output, $"{name}.ico"), Ico(sizes.Where(s => s <= 256).Select(s => (s, pngs[s]))));
// The icns types that hold PNG data: 16, 32, 64, 128, 256, 512 and 1024 pixels.
File.WriteAllBytes(Path.Combine(output, $"{name}.icns"), Icns([("icp4", pngs[16]), ("icp5", pngs[32]), ("icp6", pngs[64]), ("ic07", pngs[128]), ("ic08", pngs[256]), ("ic09", pngs[512]), ("ic10", pngs[1024])]));
Console.WriteLine($"IconMaker: {name} at {string.Join(", ", sizes)} px, .ico and .icns in {output}");
return 0;

static byte[] Draw(SKPicture picture, int size)
{
    var bounds = picture.CullRect;
    using var bitmap = new SKBitmap(new SKImageInfo(size, size, SKColorType.Rgba8888, SKAlphaType.Premul));
    using (var canvas = new SKCanvas(bitmap))
    {
        canvas.Clear(SKColors.Transparent);
        canvas.Scale(size / bounds.Width, size / bounds.Height);
        canvas.Translate(-bounds.Left, -bounds.Top);
        canvas.DrawPicture(picture);
    }
    using var image = SKImage.FromBitmap(bitmap);
    using var data = image.Encode(SKEncodedImageFormat.Png, 100);
    return data.ToArray();
}

// An .ico whose images are PNGs (read by every Windows since Vista); 256 is written as 0.
static byte[] Ico(IEnumerable<(int Size, byte[] Png)> images)
{
    var list = images.ToList();
    using var stream = new MemoryStream();
    using var w = new BinaryWriter(stream);
    w.Write((ushort)0);
    w.Write((ushort)1);
    w.Write((ushort)list.Count);
    var offset = 6 + 16 * list.Count;
    foreach (var (size, png) in list)
    {
        w.Write((byte)(size >= 256 ? 0 : size));
        w.Write((byte)(size >= 256 ? 0 : size));
        w.Write((byte)0);
        w.Write((byte)0);
        w.Write((ushort)1);
        w.Write((ushort)32);
        w.Write(png.Length);
        w.Write(offset);
        offset += png.Length;
    }
    foreach (var (_, png) in list) w.Write(png);
    return stream.ToArray();
}

// An .icns: a big-endian "icns" header with the total length, then typed, length-prefixed entries.
static byte[] Icns(IEnumerable<(string Type, byte[] Png)> images)
{
    var list = images.ToList();
    var result = new byte[8 + list.Sum(i => 8 + i.Png.Length)];
    "icns"u8.CopyTo(result);
    BinaryPrimitives.WriteInt32BigEndian(result.AsSpan(4), result.Length);
    var at = 8;
    foreach (var (type, png) in list)
    {
        System.Text.Encoding.ASCII.GetBytes(type).CopyTo(result, at);
        BinaryPrimitives.WriteInt32BigEndian(result.AsSpan(at + 4), 8 + png.Length);
        png.CopyTo(result, at + 8);
        at += 8 + png.Length;
    }
    return result;
}
