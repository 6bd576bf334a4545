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
    private static readonly Lock PictureDecoding = new();

    public static SequenceHeader Encode(string folder, Stream output, float frameRate, EncoderOptions? options = null, IProgress<FramesDone>? progress = null)
    {
        var files = Directory.GetFiles(folder);
        var meshes = files.Where(f => HasExtension(f, ".obj")).Order(NaturalOrder.Instance).ToArray();
        if (meshes.Length == 0) throw new FormatException($"no .obj files in {folder}");
        // Every pair is found before any frame is encoded, so that a missing picture fails at once.
        var pictures = meshes.Select(m => PictureBeside(m, files)).ToArray();

        var first = ReadPicture(pictures[0]);
        var edge = CheckedEdge(first, pictures[0]);
        var writer = new SequenceWriter(output, meshes.Length, frameRate, edge, options);
        return ParallelFrameWriter.WriteAll(writer, meshes.Length, f =>
        {
            var picture = f == 0 ? first : ReadPicture(pictures[f]);
            if (CheckedEdge(picture, pictures[f]) != edge)
                throw new FormatException($"{Path.GetFileName(pictures[f])} is {picture.Width} pixels wide, the first picture {edge}");
            return new FrameContent(ObjReader.Read(meshes[f]), Dxt1Compressor.Compress(picture.Data, edge));
        }, progress);
    }

    private static string PictureBeside(string meshPath, string[] files)
    {
        var stem = Path.ChangeExtension(meshPath, null);
        return PictureExtensions.Select(e => files.FirstOrDefault(f => HasExtension(f, e) && Path.ChangeExtension(f, null) == stem))
            .FirstOrDefault(p => p is not null)
            ?? throw new FormatException($"no picture next to {Path.GetFileName(meshPath)} (.png, .jpg or .jpeg of the same name)");
    }

    private static int CheckedEdge(ImageResult picture, string path) =>
        picture.Width == picture.Height && picture.Width % 4 == 0
            ? picture.Width
            : throw new FormatException($"{Path.GetFileName(path)} is {picture.Width}x{picture.Height}; pictures must be square with an edge that is a multiple of 4");

    private static bool HasExtension(string path, string extension) => Path.GetExtension(path).Equals(extension, StringComparison.OrdinalIgnoreCase);

    private static ImageResult ReadPicture(string path)
    {
        var bytes = File.ReadAllBytes(path);
        // The picture decoder keeps the reason for a failure in one field for the whole process.
        lock (PictureDecoding)
        {
            try { return ImageResult.FromMemory(bytes, ColorComponents.RedGreenBlueAlpha); }
            catch (InvalidOperationException e) { throw new FormatException($"{Path.GetFileName(path)} is not a readable PNG or JPEG picture ({e.Message})"); }
        }
    }
}
