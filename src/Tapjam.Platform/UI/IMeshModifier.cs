namespace Tapjam.Platform.UI;

/// <summary>Rewrites the vertex colours (or positions) of its element's mesh whenever the mesh is rebuilt.</summary>
public interface IMeshModifier
{
    void ModifyMesh(MeshData mesh);
}
