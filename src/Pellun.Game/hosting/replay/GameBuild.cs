using System.Reflection.Metadata;
using System.Reflection.Metadata.Ecma335;
using System.Reflection.PortableExecutable;
using System.Security.Cryptography;
using Pellun.Engine;

namespace Pellun.Game.Hosting;

/// <summary>
/// What a replay must match to play the same: the game's version (with the build of its code) and a hash
/// of its content (the content assembly and its data files).
/// </summary>
/// <remarks>
/// An assembly counts by what the runtime reads from it: its metadata, method bodies, static data and
/// resources. Its module id, the places those parts sit at in the file, its headers, debug entry and
/// ahead-of-time code do not count, so the same sources give the same stamp when built in another folder,
/// without symbols, or published ready-to-run for any platform.
/// </remarks>
public static class GameBuild
{
    private static string? s_version, s_content;

    /// <summary>"1.0.0+" and a short hash of the engine and game code.</summary>
    public static string Version => s_version ??= Application.Version + "+" + CodeHashOf(typeof(Engine.Node).Assembly.Location, typeof(GameBuild).Assembly.Location);

    /// <summary>The build and its content in one: what a room's peers must all play (<see cref="Version"/>/<see cref="ContentHash"/>).</summary>
    public static string Stamp => Version + "/" + ContentHash;

    /// <summary>A hash of the content assembly and every file under its Resources folder.</summary>
    public static string ContentHash => s_content ??= ContentHashOf(ContentAssemblyPath());

    /// <summary>The code hash that <see cref="Version"/> carries and the <see cref="ContentHash"/> of the build in
    /// <paramref name="folder"/> (its engine, game and content assemblies and Resources), as that build computes them.</summary>
    public static (string Code, string Content) HashesOf(string folder) => (
        CodeHashOf(Path.Combine(folder, "Pellun.Engine.dll"), Path.Combine(folder, "Pellun.Game.dll")),
        ContentHashOf(Path.Combine(folder, "Pellun.Content.dll")));

    private static string CodeHashOf(string engine, string game) => Hex(Hash(new[] { engine, game }, Array.Empty<(string, string)>()))[..12];

    private static string ContentHashOf(string dll)
    {
        var data = new List<(string Name, string Path)>();
        string resources = Path.Combine(Path.GetDirectoryName(dll) ?? AppContext.BaseDirectory, "Resources");
        if (Directory.Exists(resources))
            foreach (var f in Directory.GetFiles(resources, "*", SearchOption.AllDirectories).OrderBy(f => f, StringComparer.Ordinal))
                data.Add((Path.GetRelativePath(resources, f).Replace('\\', '/'), f));
        return Hex(Hash(new[] { dll }, data))[..16];
    }

    private static string ContentAssemblyPath()
    {
        var content = AppDomain.CurrentDomain.GetAssemblies().FirstOrDefault(a => a.GetName().Name == "Pellun.Content");
        return content?.Location is { Length: > 0 } loc ? loc : Path.Combine(AppContext.BaseDirectory, "Pellun.Content.dll");
    }

    private static byte[] Hash(IEnumerable<string> assemblies, IEnumerable<(string Name, string Path)> files)
    {
        using var h = IncrementalHash.CreateHash(HashAlgorithmName.SHA256);
        foreach (var (name, path, code) in assemblies.Select(a => (Path.GetFileName(a), a, true)).Concat(files.Select(f => (f.Name, f.Path, false))))
        {
            // the name counts too, so moving data between files changes the hash
            h.AppendData(System.Text.Encoding.UTF8.GetBytes(name + "\n"));
            if (!File.Exists(path)) continue;
            byte[] bytes = File.ReadAllBytes(path);
            if (!code || !AppendCode(h, bytes)) h.AppendData(bytes);
        }
        return h.GetHashAndReset();
    }

    /// <summary>Adds what defines an assembly's code to the hash; false when the file is no managed assembly.</summary>
    private static bool AppendCode(IncrementalHash h, byte[] file)
    {
        try
        {
            using var pe = new PEReader(System.Collections.Immutable.ImmutableArray.Create(file));
            if (!pe.HasMetadata) return false;
            var md = pe.GetMetadataReader();
            byte[] meta = pe.GetMetadata().GetContent().ToArray();

            // the module id is new for every differently laid out file, and the tables' RVA columns point at
            // where bodies and data sit in it: blank them, the bodies and data themselves are added below
            int mvid = MetadataTokens.GetHeapOffset(md.GetModuleDefinition().Mvid);
            if (mvid > 0) Array.Clear(meta, md.GetHeapMetadataOffset(HeapIndex.Guid) + (mvid - 1) * 16, 16);
            BlankFirstColumn(md, meta, TableIndex.MethodDef);
            BlankFirstColumn(md, meta, TableIndex.FieldRva);
            h.AppendData(meta);

            foreach (var handle in md.MethodDefinitions)
            {
                int rva = md.GetMethodDefinition(handle).RelativeVirtualAddress;
                if (rva == 0) continue;
                var body = pe.GetMethodBody(rva);
                h.AppendData(pe.GetSectionData(rva).GetContent(0, body.Size).AsSpan());
            }

            foreach (var handle in md.FieldDefinitions)
            {
                var field = md.GetFieldDefinition(handle);
                int rva = field.GetRelativeVirtualAddress();
                if (rva == 0) continue;
                int size = StaticDataSize(md, field);
                var data = pe.GetSectionData(rva);
                h.AppendData(data.GetContent(0, size < 0 ? data.Length : Math.Min(size, data.Length)).AsSpan());
            }

            var resources = pe.PEHeaders.CorHeader!.ResourcesDirectory;
            if (resources.Size > 0)
                h.AppendData(pe.GetSectionData(resources.RelativeVirtualAddress).GetContent(0, resources.Size).AsSpan());
            return true;
        }
        catch (BadImageFormatException)
        {
            return false;
        }
    }

    private static void BlankFirstColumn(MetadataReader md, byte[] meta, TableIndex table)
    {
        int start = md.GetTableMetadataOffset(table), row = md.GetTableRowSize(table);
        for (int i = 0; i < md.GetTableRowCount(table); i++) Array.Clear(meta, start + i * row, 4);
    }

    /// <summary>The size of a field's initial data: a primitive, or a struct of explicit size; -1 when unknown.</summary>
    private static int StaticDataSize(MetadataReader md, FieldDefinition field)
    {
        var sig = md.GetBlobReader(field.Signature);
        sig.ReadSignatureHeader();
        var code = sig.ReadSignatureTypeCode();
        switch (code)
        {
            case SignatureTypeCode.Boolean: case SignatureTypeCode.SByte: case SignatureTypeCode.Byte: return 1;
            case SignatureTypeCode.Char: case SignatureTypeCode.Int16: case SignatureTypeCode.UInt16: return 2;
            case SignatureTypeCode.Int32: case SignatureTypeCode.UInt32: case SignatureTypeCode.Single: return 4;
            case SignatureTypeCode.Int64: case SignatureTypeCode.UInt64: case SignatureTypeCode.Double: return 8;
        }
        if (code == SignatureTypeCode.TypeHandle && sig.ReadTypeHandle() is { Kind: HandleKind.TypeDefinition } type)
        {
            int size = md.GetTypeDefinition((TypeDefinitionHandle)type).GetLayout().Size;
            if (size > 0) return size;
        }
        return -1;
    }

    private static string Hex(byte[] b) => Convert.ToHexString(b).ToLowerInvariant();
}
