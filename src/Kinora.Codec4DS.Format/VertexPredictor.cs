namespace Kinora.Codec4DS.Format;

/// <summary>What a frame's attribute planes are residuals from; set by the file's version.</summary>
public enum VertexPredictor
{
    /// <summary>Version 2: the previous vertex.</summary>
    PreviousVertex,
    /// <summary>Version 3: earlier vertices of the triangles around it (<see cref="VertexPrediction"/>).</summary>
    Mesh,
}
