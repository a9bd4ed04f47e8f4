using System.Text.Json.Serialization;
using Playroom.Engine.Storage;

namespace Playroom.Game.Core;

/// <summary>
/// The JSON contracts of every record the game stores, generated at compile time, so reading the records at
/// start-up builds nothing by reflection and a trimmed build keeps them whole. A new record type is added here.
/// </summary>
[JsonSourceGenerationOptions(IncludeFields = true)]
[JsonSerializable(typeof(PlayerData))]
[JsonSerializable(typeof(GameData))]
[JsonSerializable(typeof(UserSettings))]
[JsonSerializable(typeof(RunRecord))]
internal sealed partial class RecordContracts : JsonSerializerContext
{
    static int installed;

    /// <summary>
    /// Makes <see cref="RecordJson"/> use these contracts; once, so the contracts built by the first reads are kept
    /// (start-up builds them on a worker ahead of the first record read). Thread-safe.
    /// </summary>
    public static void Install()
    {
        if (Interlocked.Exchange(ref installed, 1) == 0) RecordJson.UseGenerated(Default, new DefinedEnumConverter<Language>());
    }
}
