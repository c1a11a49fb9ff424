using System.Diagnostics;
using System.Reflection;
using System.Text;
using System.Text.RegularExpressions;
using GameHall.ContentBuilder.Tables;

namespace GameHall.ContentBuilder.Protos;

/// <summary>A compiled descriptor set as the Lua module that carries it, and where that goes below the output folder.</summary>
public sealed record CompiledProto(string Source, string OutputPath, byte[] DescriptorSet);

/// <summary>
/// Compiles every ".proto" file of the content with protoc into a descriptor set (imports included) and writes it
/// as a Lua module beside the file's address: "X.proto" becomes "X_pb.lua", whose chunk returns the set's bytes,
/// so that a script loads it with <c>pb.load(require "...X_pb")</c> through the same loader as every other script.
/// Everything is compiled before anything is written.
/// </summary>
public static partial class ProtoCompiler
{
    /// <summary>Where content lives below the content folder; proto files are looked for below it.</summary>
    public const string ResourcesFolder = "Assets/GameResources";

    public const string ModuleSuffix = "_pb.lua";

    private static readonly TimeSpan ProtocTimeout = TimeSpan.FromMinutes(2);

    /// <summary>The protoc recorded at build time, from Google.Protobuf.Tools.</summary>
    public static string? DefaultProtocPath => Metadata("ProtocPath");

    /// <summary>The folder holding google/protobuf/*.proto of the same package.</summary>
    public static string? DefaultIncludePath => Metadata("ProtocIncludePath");

    /// <summary>Compiles the content's proto files; writes their modules only when all of them compiled.</summary>
    public static List<ContentError> Compile(string contentDir, string outDir, string? protocPath, out List<CompiledProto> protos)
    {
        var errors = Check(contentDir, protocPath, out protos);
        if (errors.Count > 0) return errors;
        foreach (var proto in protos)
        {
            string path = Path.Combine(outDir, proto.OutputPath);
            Directory.CreateDirectory(Path.GetDirectoryName(path)!);
            File.WriteAllText(path, LuaModule(Path.GetFileName(proto.Source), proto.DescriptorSet), new UTF8Encoding(false));
        }
        return errors;
    }

    /// <summary>Compiles every proto file in memory.</summary>
    public static List<ContentError> Check(string contentDir, string? protocPath, out List<CompiledProto> protos)
    {
        var errors = new List<ContentError>();
        protos = new List<CompiledProto>();
        string root = Path.Combine(contentDir, ResourcesFolder);
        if (!Directory.Exists(root))
        {
            errors.Add(new ContentError(root, 0, "the content's resource folder is missing"));
            return errors;
        }
        string? protoc = protocPath ?? DefaultProtocPath;
        if (string.IsNullOrEmpty(protoc) || !File.Exists(protoc))
        {
            errors.Add(new ContentError(protoc ?? "protoc", 0, "protoc was not found; restore the Google.Protobuf.Tools package or pass --protoc PATH"));
            return errors;
        }
        MakeExecutable(protoc);

        foreach (string file in Directory.GetFiles(root, "*.proto", SearchOption.AllDirectories).OrderBy(p => p, StringComparer.Ordinal))
        {
            byte[]? set = RunProtoc(protoc, file, errors);
            if (set == null) continue;
            string relative = Path.GetRelativePath(contentDir, file).Replace(Path.DirectorySeparatorChar, '/');
            protos.Add(new CompiledProto(file, relative[..^".proto".Length] + ModuleSuffix, set));
        }
        return errors;
    }

    private static byte[]? RunProtoc(string protoc, string file, List<ContentError> errors)
    {
        string dir = Path.GetDirectoryName(Path.GetFullPath(file))!;
        string output = Path.Combine(Path.GetTempPath(), "gamehall-proto-" + Guid.NewGuid().ToString("N") + ".pb");
        var start = new ProcessStartInfo(protoc)
        {
            RedirectStandardError = true,
            RedirectStandardOutput = true,
            UseShellExecute = false,
        };
        start.ArgumentList.Add("-I" + dir);
        if (DefaultIncludePath is { Length: > 0 } include && Directory.Exists(include)) start.ArgumentList.Add("-I" + include);
        start.ArgumentList.Add("--include_imports");
        start.ArgumentList.Add("--descriptor_set_out=" + output);
        start.ArgumentList.Add(Path.GetFullPath(file));
        try
        {
            using var process = Process.Start(start)!;
            var stderr = process.StandardError.ReadToEndAsync();
            var stdout = process.StandardOutput.ReadToEndAsync();
            if (!process.WaitForExit(ProtocTimeout))
            {
                process.Kill(entireProcessTree: true);
                errors.Add(new ContentError(file, 0, "protoc did not finish in " + ProtocTimeout.TotalSeconds + " s"));
                return null;
            }
            process.WaitForExit();
            if (process.ExitCode != 0)
            {
                AddProtocErrors(file, stderr.Result + stdout.Result, errors);
                return null;
            }
            return File.ReadAllBytes(output);
        }
        catch (Exception e) when (e is System.ComponentModel.Win32Exception or IOException or UnauthorizedAccessException)
        {
            errors.Add(new ContentError(file, 0, "protoc could not run: " + e.Message));
            return null;
        }
        finally
        {
            try { File.Delete(output); } catch (IOException) { }
        }
    }

    // protoc writes "name.proto:LINE:COLUMN: message"; the author gets the full path and the line.
    private static void AddProtocErrors(string file, string text, List<ContentError> errors)
    {
        int before = errors.Count;
        foreach (string line in text.Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries))
        {
            var m = ProtocLine().Match(line);
            if (m.Success) errors.Add(new ContentError(file, int.Parse(m.Groups[2].Value), m.Groups[3].Value + ": " + m.Groups[4].Value));
            else errors.Add(new ContentError(file, 0, line));
        }
        if (errors.Count == before) errors.Add(new ContentError(file, 0, "protoc failed without a message"));
    }

    [GeneratedRegex(@"^(.+?\.proto):(\d+):(\d+): (.*)$")]
    private static partial Regex ProtocLine();

    /// <summary>A Lua chunk that returns the bytes: printable ASCII as it is, everything else as a three-digit decimal escape.</summary>
    public static string LuaModule(string sourceName, byte[] bytes)
    {
        var sb = new StringBuilder(bytes.Length * 2 + 128);
        sb.Append("-- Compiled by gamehall-content from ").Append(sourceName)
          .Append(": its descriptor set, imports included, for pb.load. Do not edit.\nreturn \"");
        foreach (byte b in bytes)
        {
            if (b >= 0x20 && b < 0x7F && b != '"' && b != '\\') sb.Append((char)b);
            else sb.Append('\\').Append(((int)b).ToString("D3"));
        }
        sb.Append("\"\n");
        return sb.ToString();
    }

    // NuGet unpacks without the execute bit on some systems.
    private static void MakeExecutable(string path)
    {
        if (OperatingSystem.IsWindows()) return;
        var mode = File.GetUnixFileMode(path);
        if ((mode & UnixFileMode.UserExecute) == 0)
        {
            try { File.SetUnixFileMode(path, mode | UnixFileMode.UserExecute | UnixFileMode.GroupExecute | UnixFileMode.OtherExecute); }
            catch (UnauthorizedAccessException) { }
        }
    }

    private static string? Metadata(string key) =>
        typeof(ProtoCompiler).Assembly.GetCustomAttributes<AssemblyMetadataAttribute>().FirstOrDefault(a => a.Key == key)?.Value;
}
