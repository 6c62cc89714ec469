/*
 * Inspects the metadata of an assembly image without loading or running it, so the publisher can
 * reject a module before it writes to the output folder. FindProblem picks the entry type, HasMain
 * searches that type's methods, and ParameterCount decodes the signature of a candidate. The text
 * returned is the second half of a sentence: Publisher puts it right after the module's path in
 * its exception message, so new texts must read on from there.
 */
using System.Collections.Immutable;
using System.Reflection;
using System.Reflection.Metadata;
using System.Reflection.PortableExecutable;

namespace Quillon.Publish;

/// <summary>
/// Checks that an assembly image has the entry the launcher calls: a public static, parameterless
/// method "Main" of the type "HotFixStart".
/// </summary>
internal static class GameModuleCheck
{
    private const string EntryType = "HotFixStart";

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

            // The launcher takes the type of that full name, else the only type of that name.
            TypeDefinition? entry = null;
            int named = 0;
            foreach (TypeDefinitionHandle handle in metadata.TypeDefinitions)
            {
                TypeDefinition type = metadata.GetTypeDefinition(handle);
                // Nested types are passed over: their own namespace is empty in metadata, so one
                // would otherwise pass for a global type.
                if (!type.GetDeclaringType().IsNil || !metadata.StringComparer.Equals(type.Name, EntryType))
                {
                    continue;
                }

                // A global type wins wherever it stands in the table, so the count goes back to 1.
                // A.HotFixStart and B.HotFixStart alone give 2 and are refused; with a global
                // HotFixStart as well, that one is taken.
                named++;
                if (metadata.GetString(type.Namespace).Length == 0)
                {
                    entry = type;
                    named = 1;
                    break;
                }

                entry ??= type;
            }

            if (entry is null)
            {
                return "has no type HotFixStart";
            }

            if (named > 1)
            {
                return "has several types named HotFixStart and none in the global namespace";
            }

            return HasMain(metadata, entry.Value) ? null : "has no public static parameterless method HotFixStart.Main";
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
            // Accessibility is a number within the mask, not separate flags, so it is compared
            // whole. The return type is not checked.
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
            // A generic signature stores its type parameter count first; unskipped, Main<T>()
            // would seem to take one parameter.
            signature.ReadCompressedInteger();
        }

        return signature.ReadCompressedInteger();
    }
}
