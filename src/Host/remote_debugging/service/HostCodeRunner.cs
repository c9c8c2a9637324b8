using System.Globalization;
using System.Reflection;
using System.Runtime.Loader;
using System.Text;
using Engine;
using Microsoft.CodeAnalysis;
using Microsoft.CodeAnalysis.CSharp;
using Microsoft.CodeAnalysis.Text;

namespace RemoteDebugger;

/// <summary>
/// Compiles a snippet of host code as the body of <c>DynamicCodeNamespace.DynamicCodeClass.Execute()</c> against the
/// host's assembly, the engine and the framework, runs it in a load context that is unloaded afterwards, and gives its
/// result as text.
/// </summary>
/// <remarks>Runs on the calling thread: a snippet that touches engine objects posts that work to <see cref="MainThread"/>.</remarks>
internal static class HostCodeRunner
{
    public const string HostAssemblyName = "Host";
    public const string TypeName = "DynamicCodeNamespace.DynamicCodeClass";
    public const string MethodName = "Execute";

    private const string ReturnMarker = "return ";
    private const string PlainObjectReturn = " return new object()";

    private const string SourcePrefix = "namespace DynamicCodeNamespace\n{\n    public class DynamicCodeClass\n    {\n        public static object Execute()\n        {\n";
    private const string SourceSuffix = ";\n        }\n    }\n}\n";

    private static readonly Lazy<MetadataReference[]> s_references = new(References);

    /// <summary>200 and the result's text (empty without a result of the snippet's own or for null), or 409 and one compiler error a line.</summary>
    /// <exception cref="Exception">What the snippet throws, or a host assembly that cannot be found.</exception>
    public static (int status, string body) Run(string snippet)
    {
        var ownResult = snippet.Contains(ReturnMarker, StringComparison.Ordinal);
        var statement = ownResult ? snippet : snippet + PlainObjectReturn;
        // The snippet starts a line of its own, so its columns are the wrapper's.
        var source = SourcePrefix + statement + SourceSuffix;
        var compilation = CSharpCompilation.Create(
            "DynamicCode" + Guid.NewGuid().ToString("N"),
            new[] { CSharpSyntaxTree.ParseText(source) },
            s_references.Value,
            new CSharpCompilationOptions(OutputKind.DynamicallyLinkedLibrary));

        using var image = new MemoryStream();
        var emitted = compilation.Emit(image);
        if (!emitted.Success)
        {
            var errors = new StringBuilder();
            var lines = SourceText.From(snippet).Lines;
            foreach (var d in emitted.Diagnostics)
                if (d.Severity == DiagnosticSeverity.Error) errors.Append(ErrorLine(d, lines, snippet.Length)).Append('\n');
            return (409, errors.ToString());
        }

        image.Position = 0;
        var context = new AssemblyLoadContext("DynamicCode", isCollectible: true);
        try
        {
            var type = context.LoadFromStream(image).GetType(TypeName, throwOnError: true)!;
            var instance = Activator.CreateInstance(type);
            object? result;
            try
            {
                result = type.GetMethod(MethodName)!.Invoke(instance, null);
            }
            catch (TargetInvocationException e) when (e.InnerException is not null)
            {
                System.Runtime.ExceptionServices.ExceptionDispatchInfo.Throw(e.InnerException);
                throw;
            }
            return (200, ownResult && result is not null ? result.ToString() ?? "" : "");
        }
        finally
        {
            context.Unload();
        }
    }

    /// <summary>
    /// One compiler error with its position in the snippet's own lines and columns (from 1): one in what the service
    /// appended is given at the snippet's end, one outside the snippet (the wrapper's method) has no position.
    /// </summary>
    internal static string ErrorLine(Diagnostic error, TextLineCollection snippetLines, int snippetLength)
    {
        var message = error.Id + ": " + error.GetMessage(CultureInfo.InvariantCulture);
        var offset = error.Location.IsInSource ? error.Location.SourceSpan.Start - SourcePrefix.Length : -1;
        if (offset < 0) return "error " + message;
        var at = snippetLines.GetLinePosition(Math.Min(offset, snippetLength));
        return string.Create(CultureInfo.InvariantCulture, $"({at.Line + 1},{at.Character + 1}): error {message}");
    }

    private static MetadataReference[] References()
    {
        var host = AppDomain.CurrentDomain.GetAssemblies().FirstOrDefault(a => a.GetName().Name == HostAssemblyName)
                   ?? Assembly.Load(HostAssemblyName);
        var paths = new List<string> { host.Location, typeof(EngineObject).Assembly.Location };
        var framework = Path.GetDirectoryName(typeof(object).Assembly.Location)!;
        var trusted = (AppContext.GetData("TRUSTED_PLATFORM_ASSEMBLIES") as string ?? "").Split(Path.PathSeparator);
        paths.AddRange(trusted.Where(p => p.Length > 0 && string.Equals(Path.GetDirectoryName(p), framework, StringComparison.Ordinal)));
        return paths.Distinct(StringComparer.Ordinal).Select(p => (MetadataReference)MetadataReference.CreateFromFile(p)).ToArray();
    }
}
