using PipTumble;
using PipTumble.Platform;

// Writes the player build's icon files from the game's own icon (the one the window shows), so the
// picture is drawn once here instead of at every start:
//   pip-tumble.png  256 x 256, for the Linux menu entry
//   pip-tumble.ico  16, 32, 48 and 256 pixels, for the Windows executable
// usage: dotnet run --project tools/PipTumble.IconMaker -- [OUTPUT_FOLDER]   (default src/PipTumble.Desktop/Icon)
string dir = args.Length > 0 ? args[0] : Path.Combine("src", "PipTumble.Desktop", "Icon");
Directory.CreateDirectory(dir);

File.WriteAllBytes(Path.Combine(dir, "pip-tumble.png"), Png.Encode(AppIcon.Draw(256)));

// An icon file whose pictures are PNGs (read by Windows since Vista): a 6-byte header, a 16-byte
// entry per picture, then the pictures.
int[] sizes = { 16, 32, 48, 256 };
var pictures = sizes.Select(s => Png.Encode(AppIcon.Draw(s))).ToArray();
using var ico = new BinaryWriter(File.Create(Path.Combine(dir, "pip-tumble.ico")));
ico.Write((ushort)0); ico.Write((ushort)1); ico.Write((ushort)sizes.Length);
int offset = 6 + 16 * sizes.Length;
for (int i = 0; i < sizes.Length; i++)
{
    ico.Write((byte)(sizes[i] % 256)); ico.Write((byte)(sizes[i] % 256)); // 0 stands for 256
    ico.Write((byte)0); ico.Write((byte)0);         // no palette
    ico.Write((ushort)1); ico.Write((ushort)32);    // planes, bits per pixel
    ico.Write(pictures[i].Length); ico.Write(offset);
    offset += pictures[i].Length;
}
foreach (var p in pictures) ico.Write(p);
Console.WriteLine($"icons written to {dir}");
