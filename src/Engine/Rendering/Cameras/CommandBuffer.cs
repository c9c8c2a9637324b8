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
/// at their event, or at once by <see cref="Graphics.ExecuteCommandBuffer"/> (blits). Main thread only.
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

    /// <summary>Blits <paramref name="source"/> into <paramref name="dest"/> (through the material's pass) when the buffer runs.</summary>
    public void Blit(RenderTargetIdentifier source, RenderTargetIdentifier dest, Material? mat = null, int pass = -1)
        => _commands.Add(new Command(CommandKind.Blit, null, 0, mat, pass, Array.Empty<Matrix4x4>()) { Source = source, Dest = dest });

    /// <summary>Runs the blits now, in order; instanced draws are drawn only by the cameras the buffer is attached to.</summary>
    internal void Execute()
    {
        foreach (var command in _commands)
        {
            if (command.Kind != CommandKind.Blit) continue;
            var dest = command.Dest.Resolve() as RenderTexture;
            if (dest is null)
            {
                EngineLog.OwnError($"CommandBuffer '{Name}': the blit's target is no render texture");
                continue;
            }
            Graphics.Blit(command.Source.Resolve(), dest, command.Material, command.Pass);
        }
    }

    internal enum CommandKind
    {
        DrawInstanced,
        Blit,
    }

    internal sealed record Command(CommandKind Kind, Mesh? Mesh, int SubMesh, Material? Material, int Pass, Matrix4x4[] Matrices)
    {
        public RenderTargetIdentifier Source { get; init; }

        public RenderTargetIdentifier Dest { get; init; }
    }
}
