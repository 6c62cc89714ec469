using System.Collections.Immutable;
using System.Reflection;
using System.Reflection.Metadata;
using System.Reflection.PortableExecutable;

namespace Quillon.Publish;

/// <summary>
/// Checks that an assembly image has the entry the launcher calls: a public static, parameterless
/// method "Main" of the type "HotFixStart" in the global namespace.
/// </summary>
internal static class GameModuleCheck
{
    /// <summary>A short description of what is wrong, or null when the entry is there.</summary>
    internal static string? FindProblem(byte[] image)
    {
        try
        {
            using var pe = new PEReader(ImmutableArray.Create(image));
            if (!pe.HasMetadata)
            {
                return "is not a .NET assembly";
            }

            MetadataReader metadata = pe.GetMetadataReader();
            foreach (TypeDefinitionHandle handle in metadata.TypeDefinitions)
            {
                TypeDefinition type = metadata.GetTypeDefinition(handle);
                if (!type.GetDeclaringType().IsNil
                    || !metadata.StringComparer.Equals(type.Name, "HotFixStart")
                    || !metadata.StringComparer.Equals(type.Namespace, string.Empty))
                {
                    continue;
                }

                return HasMain(metadata, type) ? null : "has no public static parameterless method HotFixStart.Main";
            }

            return "has no type HotFixStart in the global namespace";
        }
        catch (BadImageFormatException)
        {
            return "is not a .NET assembly";
        }
    }

    private static bool HasMain(MetadataReader metadata, TypeDefinition type)
    {
        foreach (MethodDefinitionHandle handle in type.GetMethods())
        {
            MethodDefinition method = metadata.GetMethodDefinition(handle);
            if (metadata.StringComparer.Equals(method.Name, "Main")
                && (method.Attributes & MethodAttributes.MemberAccessMask) == MethodAttributes.Public
                && (method.Attributes & MethodAttributes.Static) != 0
                && ParameterCount(metadata, method) == 0)
            {
                return true;
            }
        }

        return false;
    }

    private static int ParameterCount(MetadataReader metadata, MethodDefinition method)
    {
        BlobReader signature = metadata.GetBlobReader(method.Signature);
        SignatureHeader header = signature.ReadSignatureHeader();
        if (header.IsGeneric)
        {
            signature.ReadCompressedInteger();
        }

        return signature.ReadCompressedInteger();
    }
}
