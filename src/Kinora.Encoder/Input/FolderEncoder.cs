using Kinora.Codec4DS.Format;
using StbImageSharp;

namespace Kinora.Encoder.Input;

/// <summary>
/// Encodes a folder of per-frame meshes and pictures into a sequence. Frames are the OBJ files in name order;
/// each needs a picture of the same name (.png, .jpg or .jpeg), square, with an edge that is a multiple of 4.
/// </summary>
public static class FolderEncoder
{
    private static readonly string[] PictureExtensions = [".png", ".jpg", ".jpeg"];

    public static SequenceHeader Encode(string folder, Stream output, float frameRate, EncoderOptions? options = null)
    {
        var meshes = Directory.GetFiles(folder, "*.obj").Order(StringComparer.Ordinal).ToArray();
        if (meshes.Length == 0) throw new FormatException($"no .obj files in {folder}");

        SequenceWriter? writer = null;
        var edge = 0;
        foreach (var meshPath in meshes)
        {
            var picturePath = PictureExtensions.Select(e => Path.ChangeExtension(meshPath, e)).FirstOrDefault(File.Exists)
                ?? throw new FormatException($"no picture next to {Path.GetFileName(meshPath)} (.png, .jpg or .jpeg of the same name)");
            var picture = ImageResult.FromMemory(File.ReadAllBytes(picturePath), ColorComponents.RedGreenBlueAlpha);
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
}
