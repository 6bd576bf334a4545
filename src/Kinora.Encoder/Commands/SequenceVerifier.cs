/*
 * Checks a sequence by opening it and decoding frames in order into shared buffers, and returns
 * the problems as text. An empty list means that the file opened and each frame decoded.
 */
using Kinora.Codec4DS.Format;

namespace Kinora.Encoder.Commands;

/// <summary>Opens a sequence and decodes every frame, collecting one message per problem.</summary>
public static class SequenceVerifier
{
    public static IReadOnlyList<string> Verify(string path, IProgress<FramesDone>? progress = null)
    {
        SequenceReader reader;
        try
        {
            reader = SequenceReader.OpenFile(path);
        }
        catch (Exception e) when (e is SequenceFormatException or IOException or UnauthorizedAccessException)
        {
            // Without a reader there are no frames to try, so the opening failure is the whole
            // result.
            return [e.Message];
        }

        using (reader)
        {
            var errors = new List<string>();
            var header = reader.Header;
            using var decoder = new FrameDecoder(header);
            // One record buffer, sized for the largest record, serves the whole loop, as do the
            // mesh and texture; their contents are not kept between frames.
            var record = new byte[reader.LargestRecord];
            var mesh = new MeshData(header.MaxVertices, header.MaxTriangles);
            var texture = new byte[header.TextureByteSize];
            for (var f = 0; f < header.FrameCount; f++)
            {
                // The try sits inside the loop so that a bad frame adds its message and the next
                // is still tried; other exception types end the run.
                try
                {
                    decoder.Decode(reader.ReadRecord(f, record), mesh, texture);
                }
                catch (Exception e) when (e is SequenceFormatException or IOException)
                {
                    errors.Add($"frame {f}: {e.Message}");
                }
                progress?.Report(new FramesDone(f + 1, header.FrameCount));
            }
            return errors;
        }
    }
}
