namespace Zorlan;

/// <summary>One identity for the build of a set of assemblies: it changes whenever any of them is built anew.</summary>
public static class BuildStamp
{
    public static Guid Of(params Type[] types)
    {
        Span<byte> mixed = stackalloc byte[16];
        Span<byte> id = stackalloc byte[16];
        foreach (var t in types)
        {
            t.Module.ModuleVersionId.TryWriteBytes(id);
            for (int i = 0; i < 16; i++) mixed[i] = (byte)(mixed[i] * 31 + id[i]);
        }
        return new Guid(mixed);
    }
}
