using System.Text.Json.Serialization;

namespace Pullshot.Game.Flow;

/// <summary>Generated serializers for the stored records: public fields under their own names, compact.</summary>
[JsonSourceGenerationOptions(IncludeFields = true, WriteIndented = false)]
[JsonSerializable(typeof(LevelRandomisationOrder))]
public sealed partial class FlowJson : JsonSerializerContext;
