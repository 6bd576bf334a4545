using Kinora.Codec4DS.Format;
using StbImageSharp;

namespace Kinora.Encoder.Input;

/// <summary>
/// Encodes a folder of per-frame meshes and pictures into a sequence. Frames are the OBJ files in name order, numbers
/// in names compared as numbers; each needs a picture of the same name (.png, .jpg or .jpeg, in any letter case),
/// square, with an edge that is a multiple of 4.
/// </summary>
public static class FolderEncoder
{
    private static readonly string[] PictureExtensions = [".png", ".jpg", ".jpeg"];

    public static SequenceHeader Encode(string folder, Stream output, float frameRate, EncoderOptions? options = null)
    {
        var files = Directory.GetFiles(folder);
        var meshes = files.Where(f => HasExtension(f, ".obj")).Order(NaturalOrder.Instance).ToArray();
        if (meshes.Length == 0) throw new FormatException($"no .obj files in {folder}");

        SequenceWriter? writer = null;
        var edge = 0;
        foreach (var meshPath in meshes)
        {
            var stem = Path.ChangeExtension(meshPath, null);
            var picturePath = PictureExtensions.Select(e => files.FirstOrDefault(f => HasExtension(f, e) && Path.ChangeExtension(f, null) == stem))
                .FirstOrDefault(p => p is not null)
                ?? throw new FormatException($"no picture next to {Path.GetFileName(meshPath)} (.png, .jpg or .jpeg of the same name)");
            var picture = ReadPicture(picturePath);
            if (picture.Width != picture.Height || picture.Width % 4 != 0)
                throw new FormatException($"{Path.GetFileName(picturePath)} is {picture.Width}x{picture.Height}; pictures must be square with an edge that is a multiple of 4");
            if (writer is null)
            {
                edge = picture.Width;
                writer = new SequenceWriter(output, meshes.Length, frameRate, edge, options);
            }
            else if (picture.Width != edge)
            {
                throw new FormatException($"{Path.GetFileName(picturePath)} is {picture.Width} pixels wide, the first picture {edge}");
            }
            writer.WriteFrame(new FrameContent(ObjReader.Read(meshPath), Dxt1Compressor.Compress(picture.Data, edge)));
        }
        return writer!.Finish();
    }

    private static bool HasExtension(string path, string extension) => Path.GetExtension(path).Equals(extension, StringComparison.OrdinalIgnoreCase);

    private static ImageResult ReadPicture(string path)
    {
        try { return ImageResult.FromMemory(File.ReadAllBytes(path), ColorComponents.RedGreenBlueAlpha); }
        catch (InvalidOperationException e) { throw new FormatException($"{Path.GetFileName(path)} is not a readable PNG or JPEG picture ({e.Message})"); }
    }
}
