using System.Text.Json.Serialization;

namespace KalomaPomzy.Meta;

/// <summary>
/// The typed serializer of the save record: compact, members in declaration order, fields included.
/// The cloud copy embeds the same text, so both go through this context.
/// </summary>
[JsonSourceGenerationOptions(IncludeFields = true, WriteIndented = false)]
[JsonSerializable(typeof(SaveData))]
public sealed partial class SaveJsonContext : JsonSerializerContext
{
}
