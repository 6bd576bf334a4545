using Kinora.Engine;

namespace Kinora.Volumetric;

public partial class Plugin4DS
{
    // Texture slots of the render pipelines' materials, in the order they are tried.
    private const string BaseMapProperty = "_BaseMap";
    private const string BaseColorMapProperty = "_BaseColorMap";
    private const string UnlitColorMapProperty = "_UnlitColorMap";

    /// <summary>Copies the frame the polls left in the buffers into the next mesh and texture and shows them.</summary>
    private void UploadNewFrame()
    {
        if (!_isInitialized) return;
        if (_dataSource is null)
        {
            Log.Error("No data source");
            return;
        }
        if (!_newMeshAvailable) return;

        var mesh = _meshes![_currentGeometryBuffer];
        var texture = _textures![_currentTextureBuffer];
        mesh.MarkDynamic();
        // The bounds set when the mesh was made hold any frame of the figure: no need to measure each one.
        mesh.SetVertices(_newVertices, recalculateBounds: false);
        mesh.SetUVs(_newUVs);
        mesh.SetTriangles(_nbTriangles == 0 ? ReadOnlySpan<int>.Empty : _newTriangles);
        mesh.SetNormals(_newNormals);
        mesh.UploadMeshData();
        texture.LoadRawTextureData(_newTextureData);
        texture.Apply();

        if (_meshComponent.IsAlive()) _meshComponent!.SharedMesh = mesh;
        ShowTexture(texture);

        // By the arrays made, not the counts: a preview makes one of each and then restores the counts.
        _currentGeometryBuffer = (_currentGeometryBuffer + 1) % _meshes.Length;
        _currentTextureBuffer = (_currentTextureBuffer + 1) % _textures.Length;

        OnNewModel.Raise(nameof(OnNewModel));
        if (_isPlaying && (CurrentFrame == LastActiveFrame || CurrentFrame < prevFrame))
        {
            OnLastFrame.Raise(nameof(OnLastFrame));
            if (!_loop) Stop();
        }

        _newMeshAvailable = false;
        prevFrame = CurrentFrame;
        if (_meshCollider.IsAlive() && _meshCollider!.Enabled) _meshCollider.SharedMesh = mesh;
        _totalFramesPlayed++;
        if (_debugInfo) MeasureUpdatingRate();
    }

    private void ShowTexture(Texture2D texture)
    {
        if (!_rendererComponent.IsAlive()) return;
        var material = _rendererComponent!.SharedMaterial;
        if (material is not null && material.HasTexture(BaseMapProperty)) material.SetTexture(BaseMapProperty, texture);
        else if (material is not null && material.HasTexture(BaseColorMapProperty)) material.SetTexture(BaseColorMapProperty, texture);
        else if (material is not null && material.HasTexture(UnlitColorMapProperty)) material.SetTexture(UnlitColorMapProperty, texture);
        else _rendererComponent.Material.MainTexture = texture;
    }
}
