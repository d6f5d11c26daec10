using System.Text.Json.Serialization;

namespace KalomaPomzy.Sdk;

/// <summary>The cloud envelope read with the save file's serializer settings (fields, compact).</summary>
[JsonSourceGenerationOptions(IncludeFields = true, WriteIndented = false)]
[JsonSerializable(typeof(CloudSave.Envelope))]
internal sealed partial class CloudJsonContext : JsonSerializerContext
{
}
