/*
 * Runs the content builder's command line in process and checks its exit codes, messages and the
 * Lua modules that the protos command writes. Run captures both text streams, and LuaStringBytes
 * turns a module's string literal back into bytes that the protobuf parser reads as a descriptor
 * set. The tests expect 0 for success, 1 for bad input or a missing protoc, and 2 for a refused
 * command line.
 */
using GameHall.ContentBuilder;
using Google.Protobuf.Reflection;

namespace GameHall.Tests;

public class ProtoCompilerTests
{
    private const string ProtoDir = "Assets/GameResources/LuaTxts/Common/Proto";

    private static (int Code, string Output, string Error) Run(params string[] args)
    {
        var output = new StringWriter();
        var error = new StringWriter();
        int code = Program.Run(args, output, error);
        return (code, output.ToString(), error.ToString());
    }

    [Fact]
    public void TheSampleProtoBecomesALuaModuleReturningItsDescriptorSet()
    {
        using var temp = ContentFolders.NewTemp();
        var (code, output, error) = Run("protos", "--content", ContentFolders.Content, "--out", temp.Path);
        Assert.True(code == 0, error);
        // Counted from the folder itself, so adding a proto file to the content does not break the
        // test.
        int protoFiles = Directory.GetFiles(Path.Combine(ContentFolders.Content, "Assets/GameResources"), "*.proto", SearchOption.AllDirectories).Length;
        Assert.Contains($"protos: {protoFiles} compiled", output);

        string module = File.ReadAllText(Path.Combine(temp.Path, ProtoDir, "hall_login_pb.lua"));
        Assert.StartsWith("-- Compiled by gamehall-content from hall_login.proto", module);
        var set = FileDescriptorSet.Parser.ParseFrom(LuaStringBytes(module));
        // A proto without imports yields a set of one file; the next test covers one with an
        // import.
        var file = Assert.Single(set.File);
        Assert.Equal("com.game.proto", file.Package);
        Assert.Equal(new[] { "CSLogin", "SCLogin", "CCPlayerInfo", "CSGetVerifyCode", "SCGetVerifyCode" }, file.MessageType.Select(m => m.Name));
        Assert.Equal("LoginType", Assert.Single(file.EnumType).Name);
    }

    [Fact]
    public void ImportsTravelWithTheSetAndMistakesWriteNothing()
    {
        using var content = ContentFolders.NewTemp();
        using var output = ContentFolders.NewTemp();
        string dir = Path.Combine(content.Path, ProtoDir);
        Directory.CreateDirectory(dir);
        File.WriteAllText(Path.Combine(dir, "a.proto"), "syntax = \"proto2\";\npackage p;\nimport \"google/protobuf/timestamp.proto\";\nmessage A { optional google.protobuf.Timestamp at = 1; }\n");
        File.WriteAllText(Path.Combine(dir, "b.proto"), "syntax = \"proto2\";\npackage p;\n\nmessage B { optional Missing m = 1; }\n");

        var (code, _, error) = Run("protos", "--content", content.Path, "--out", output.Path);
        Assert.Equal(1, code);
        Assert.Contains(Path.Combine(dir, "b.proto") + ":4:", error);
        Assert.Contains("\"Missing\" is not defined", error);
        // a.proto is valid on its own, yet no module is written for it either: one bad file holds
        // back the whole output.
        Assert.Empty(Directory.GetFileSystemEntries(output.Path));

        File.Delete(Path.Combine(dir, "b.proto"));
        Assert.Equal(0, Run("protos", "--content", content.Path, "--out", output.Path).Code);
        var set = FileDescriptorSet.Parser.ParseFrom(LuaStringBytes(File.ReadAllText(Path.Combine(output.Path, ProtoDir, "a_pb.lua"))));
        // The imported file comes before the one that uses it, so a reader that registers files in
        // order meets each dependency first.
        Assert.Equal(new[] { "google/protobuf/timestamp.proto", "a.proto" }, set.File.Select(f => f.Name));
    }

    /// <summary>
    /// In turn: a missing --out, an unknown option, and --protoc, which the protos command takes,
    /// given to tables.
    /// </summary>
    [Theory]
    [InlineData("protos", "--content", "x")]
    [InlineData("protos", "--content", "x", "--out", "y", "--bogus", "z")]
    [InlineData("tables", "--content", "x", "--out", "y", "--protoc", "z")]
    public void ABadCommandLineIsRefused(params string[] args) => Assert.Equal(2, Run(args).Code);

    [Fact]
    public void AMissingProtocIsAMistakeNotACrash()
    {
        using var output = ContentFolders.NewTemp();
        var (code, _, error) = Run("protos", "--content", ContentFolders.Content, "--out", output.Path, "--protoc", "/nonexistent/protoc");
        Assert.Equal(1, code);
        Assert.Contains("protoc was not found", error);
    }

    /// <summary>Reads the one string literal of a module the way Lua does for the escapes the compiler writes.</summary>
    private static byte[] LuaStringBytes(string module)
    {
        int start = module.IndexOf("return \"", StringComparison.Ordinal) + "return \"".Length;
        var bytes = new List<byte>();
        // The first bare quote ends the literal, so a quote byte in the data has to be written as
        // an escape.
        for (int i = start; module[i] != '"'; i++)
        {
            if (module[i] == '\\')
            {
                // An escape is a backslash and exactly three decimal digits: \010 is byte 10.
                // Skipping 3 lands on the last digit, and the loop's own step moves past it.
                bytes.Add(byte.Parse(module.AsSpan(i + 1, 3)));
                i += 3;
            }
            else bytes.Add((byte)module[i]);
        }
        return bytes.ToArray();
    }
}
