using PipTumble.Platform;
using PipTumble.UI;
using PipTumble;

// Writes the player build's icon files from the game's own icon (the one the window shows), so the
// picture is drawn once here instead of at every start:
//   hicolor/NxN/apps/pip-tumble.png  at each size of the freedesktop icon theme below, laid out as
//                                     the theme is, for the Linux menu entry and the Debian package
//                                     (the published folder ships the 256 x 256 one)
//   pip-tumble.ico                    16, 32, 48 and 256 pixels, for the Windows executable
// usage: dotnet run --project tools/PipTumble.IconMaker -- [OUTPUT_FOLDER]   (default src/PipTumble.Desktop/Icon)
string dir = args.Length > 0 ? args[0] : Path.Combine("src", "PipTumble.Desktop", "Icon");
Directory.CreateDirectory(dir);

int[] themeSizes = { 16, 24, 32, 48, 64, 128, 256, 512 };
var pictures = themeSizes.ToDictionary(s => s, s => Png.Encode(AppIcon.Draw(s)));
foreach (var (size, png) in pictures)
{
    string folder = Path.Combine(dir, "hicolor", $"{size}x{size}", "apps");
    Directory.CreateDirectory(folder);
    File.WriteAllBytes(Path.Combine(folder, "pip-tumble.png"), png);
}

// An icon file whose pictures are PNGs (read by Windows since Vista): a 6-byte header, a 16-byte
// entry per picture, then the pictures.
int[] icoSizes = { 16, 32, 48, 256 };
using var ico = new BinaryWriter(File.Create(Path.Combine(dir, "pip-tumble.ico")));
ico.Write((ushort)0); ico.Write((ushort)1); ico.Write((ushort)icoSizes.Length);
int offset = 6 + 16 * icoSizes.Length;
foreach (int size in icoSizes)
{
    ico.Write((byte)(size % 256)); ico.Write((byte)(size % 256)); // 0 stands for 256
    ico.Write((byte)0); ico.Write((byte)0);         // no palette
    ico.Write((ushort)1); ico.Write((ushort)32);    // planes, bits per pixel
    ico.Write(pictures[size].Length); ico.Write(offset);
    offset += pictures[size].Length;
}
foreach (int size in icoSizes) ico.Write(pictures[size]);
Console.WriteLine($"icons written to {dir}");
