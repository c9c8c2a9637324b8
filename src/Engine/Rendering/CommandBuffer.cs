using System.Numerics;

namespace Engine.Rendering;

/// <summary>Where in a camera's render a command buffer attached to it runs.</summary>
public enum CameraEvent
{
    BeforeForwardOpaque,
    AfterForwardOpaque,
    AfterEverything,
}

/// <summary>
/// A named list of rendering commands, recorded now and run by the cameras it is attached to, which the window draws
/// at their event. Main thread only.
/// </summary>
public sealed class CommandBuffer
{
    private readonly List<Command> _commands = new();

    public CommandBuffer() { }

    public CommandBuffer(string name) => Name = name;

    public string Name { get; set; } = "";

    /// <summary>Recorded commands, in order.</summary>
    public int SizeInCommands => _commands.Count;

    internal IReadOnlyList<Command> Commands => _commands;

    public void Clear() => _commands.Clear();

    /// <summary>
    /// Draws the mesh's sub-mesh with the material's pass once per matrix (row-vector matrices, as transforms give);
    /// the first <paramref name="count"/> matrices are copied now.
    /// </summary>
    /// <exception cref="ArgumentOutOfRangeException">The count is negative or more than the matrices given.</exception>
    public void DrawMeshInstanced(Mesh mesh, int submeshIndex, Material material, int shaderPass, Matrix4x4[] matrices, int count)
    {
        ArgumentNullException.ThrowIfNull(mesh);
        ArgumentNullException.ThrowIfNull(material);
        ArgumentNullException.ThrowIfNull(matrices);
        if (count < 0 || count > matrices.Length) throw new ArgumentOutOfRangeException(nameof(count), $"{count} of {matrices.Length} matrices");
        _commands.Add(new Command(CommandKind.DrawInstanced, mesh, submeshIndex, material, shaderPass, matrices[..count]));
    }

    public void DrawMeshInstanced(Mesh mesh, int submeshIndex, Material material, int shaderPass, Matrix4x4[] matrices)
        => DrawMeshInstanced(mesh, submeshIndex, material, shaderPass, matrices, matrices?.Length ?? 0);

    internal enum CommandKind
    {
        DrawInstanced,
    }

    internal sealed record Command(CommandKind Kind, Mesh? Mesh, int SubMesh, Material? Material, int Pass, Matrix4x4[] Matrices);
}
