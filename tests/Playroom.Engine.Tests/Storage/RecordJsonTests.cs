/*
 * Fixes the text form of records that RecordJson writes and how strictly it reads them back. The
 * nested types are sample records whose field order, initialisers and nullability are what the
 * expectations depend on. Serialize is compared with exact strings, while Deserialize must either
 * give a full record or throw RecordFormatException. Salvage is the lenient path: it keeps the
 * fields that can be read singly, passes the result to an optional check, and reports what was
 * kept and dropped.
 */
using Playroom.Engine.Storage;

namespace Playroom.Engine.Tests.Storage;

public sealed class RecordJsonTests
{
    /// <summary>
    /// Enums are stored as numbers, here English 0, Arabic 1 and Spanish 2, so reordering the
    /// members changes what the JSON samples below mean.
    /// </summary>
    public enum Language { English, Arabic, Spanish }

    /// <summary>
    /// Marks.A and Marks.B combine to 3, which no member names; the attribute marks that as a legal
    /// value, whereas an undefined number in Language is an error.
    /// </summary>
    [Flags]
    public enum Marks { None = 0, A = 1, B = 2 }

    /// <summary>
    /// The initialisers double as the values of missing or dropped fields. Arabic is not the enum's
    /// zero value, so a reader that skipped the initialisers would be noticed.
    /// </summary>
    public sealed class PlayerData
    {
        public List<string> levelsClear = new();
        public Language language = Language.Arabic;
        public bool languageChosen;
    }

    // Fields of several types, declared out of alphabetical order, among properties and private state.
    public class Mixed
    {
        public int zeta = 1;
        public string name = "n";
        public string Shown => "property";
        public long amount_A = 5_000_000_000;
        public int Counter { get; set; } = 3;
        /// <summary>
        /// The question mark matters to the reader: this field accepts a JSON null, while the
        /// non-nullable name above refuses one.
        /// </summary>
        public List<string>? flags;
        private int hidden = 9;
        public bool alpha = true;
        public static int shared = 4;
        public int Hidden => hidden;
    }

    public sealed class Derived : Mixed
    {
        public int extra = 2;
    }

    public sealed class Flagged
    {
        public Marks marks = Marks.A | Marks.B;
    }

    [Fact]
    public void A_new_player_record_has_the_exact_compact_text()
    {
        Assert.Equal("{\"levelsClear\":[],\"language\":1,\"languageChosen\":false}", RecordJson.Serialize(new PlayerData()));
    }

    /// <summary>
    /// Shown, Counter and Hidden are properties, hidden is private and shared is static, so none of
    /// them may appear in the text. The long amount_A must come out as plain digits, with no
    /// exponent.
    /// </summary>
    [Fact]
    public void Only_public_instance_fields_are_written_in_declaration_order_with_base_fields_first()
    {
        Assert.Equal(
            "{\"zeta\":1,\"name\":\"n\",\"amount_A\":5000000000,\"flags\":null,\"alpha\":true}",
            RecordJson.Serialize(new Mixed()));
        Assert.Equal(
            "{\"zeta\":1,\"name\":\"n\",\"amount_A\":5000000000,\"flags\":null,\"alpha\":true,\"extra\":2}",
            RecordJson.Serialize(new Derived()));
    }

    [Fact]
    public void Reading_round_trips_ignores_unknown_keys_and_keeps_initialisers_for_missing_ones()
    {
        // Counter and Shown name properties, so they are ignored just like "unknown": Counter
        // stays 3 instead of becoming 77.
        var record = RecordJson.Deserialize<Mixed>(
            "{\"unknown\":{\"deep\":[1,2]},\"name\":\"x\",\"flags\":[\"consent\"],\"Counter\":77,\"Shown\":\"p\"}");

        Assert.Equal("x", record.name);
        Assert.Equal(["consent"], record.flags!);
        Assert.Equal(1, record.zeta);
        Assert.Equal(5_000_000_000, record.amount_A);
        Assert.True(record.alpha);
        Assert.Equal(3, record.Counter);
        Assert.Equal(9, record.Hidden);

        var player = new PlayerData { levelsClear = ["Difference_3", "Forest"], language = Language.Spanish, languageChosen = true };
        var back = RecordJson.Deserialize<PlayerData>(RecordJson.Serialize(player));
        Assert.Equal(player.levelsClear, back.levelsClear);
        Assert.Equal(Language.Spanish, back.language);
        Assert.True(back.languageChosen);
    }

    /// <summary>
    /// Rejected input falls into two groups. Text that is empty, cut off, followed by more text or
    /// not an object fails as a whole, with no field expected. A bad value inside an object must
    /// name its field, down to the list index as in "levelsClear[0]". Language stops at 2, so 7 is
    /// refused although it is a number.
    /// </summary>
    [Theory]
    [InlineData("", null)]
    [InlineData("   ", null)]
    [InlineData("not json", null)]
    [InlineData("{\"levelsClear\":[\"a\"", null)]
    [InlineData("{\"levelsClear\":[],\"language\":1", null)]
    [InlineData("[]", null)]
    [InlineData("null", null)]
    [InlineData("42", null)]
    [InlineData("\"text\"", null)]
    [InlineData("{} trailing", null)]
    [InlineData("{\"language\":\"Arabic\"}", "language")]
    [InlineData("{\"language\":7}", "language")]
    [InlineData("{\"language\":1.5}", "language")]
    [InlineData("{\"languageChosen\":\"yes\"}", "languageChosen")]
    [InlineData("{\"languageChosen\":1}", "languageChosen")]
    [InlineData("{\"levelsClear\":\"a\"}", "levelsClear")]
    [InlineData("{\"levelsClear\":[1]}", "levelsClear[0]")]
    [InlineData("{\"levelsClear\":null}", "levelsClear")]
    public void Invalid_text_throws_RecordFormatException_naming_the_field_when_known(string json, string? field)
    {
        var ex = Assert.Throws<RecordFormatException>(() => RecordJson.Deserialize<PlayerData>(json));
        Assert.Equal(typeof(PlayerData), ex.RecordType);
        if (field is not null)
        {
            Assert.Equal(field, ex.Field);
            Assert.Contains(field, ex.Message);
        }
    }

    /// <summary>
    /// 5000000000 is above the int maximum of 2147483647, so zeta must refuse it and not wrap
    /// round; the same number fits the long amount_A. Quoted numbers are not converted.
    /// </summary>
    [Theory]
    [InlineData("{\"zeta\":\"1\"}", "zeta")]
    [InlineData("{\"zeta\":5000000000}", "zeta")]
    [InlineData("{\"amount_A\":true}", "amount_A")]
    [InlineData("{\"name\":null}", "name")]
    public void Numbers_are_strict_and_non_nullable_fields_refuse_null(string json, string field)
    {
        var ex = Assert.Throws<RecordFormatException>(() => RecordJson.Deserialize<Mixed>(json));
        Assert.Equal(field, ex.Field);
    }

    [Fact]
    public void Nullable_fields_accept_null_and_flags_enums_accept_combined_values()
    {
        Assert.Null(RecordJson.Deserialize<Mixed>("{\"flags\":null}").flags);
        Assert.Equal("{\"marks\":3}", RecordJson.Serialize(new Flagged()));
        Assert.Equal(Marks.A | Marks.B, RecordJson.Deserialize<Flagged>("{\"marks\":3}").marks);
    }

    /// <summary>
    /// Writing is more lenient than reading: this text is produced without an error, yet
    /// Deserialize would refuse it because of the null name.
    /// </summary>
    [Fact]
    public void A_null_in_a_non_nullable_field_is_still_written_as_null()
    {
        var record = new Mixed { name = null! };
        Assert.Contains("\"name\":null", RecordJson.Serialize(record));
    }

    /// <summary>
    /// Unknown keys such as "stars" appear in neither list. When a key is repeated, one readable
    /// occurrence is enough: language 9 fails, the following 2 is taken, and the field is not
    /// reported as dropped.
    /// </summary>
    [Theory]
    // json, the fields kept, the fields dropped
    [InlineData("{\"levelsClear\":[\"a\",\"b\"],\"language\":7}", "levelsClear", "language")]
    [InlineData("{\"levelsClear\":[\"a\"],\"language\":\"en\",\"languageChosen\":true,\"stars\":3}", "levelsClear languageChosen", "language")]
    [InlineData("{\"levelsClear\":\"a\",\"language\":2}", "language", "levelsClear")]
    [InlineData("{\"language\":9,\"language\":2}", "language", "")]
    // The check refuses what the reader takes: that field goes too.
    [InlineData("{\"levelsClear\":[\"a\",null],\"language\":2}", "language", "levelsClear")]
    public void Salvage_keeps_each_field_that_reads_on_its_own_and_drops_the_rest(string json, string kept, string dropped)
    {
        // The check returns the name of the field to drop, or null to accept the record. It is
        // needed here because the reader lets a null through inside the list.
        static string? NoNullLevels(PlayerData p) => p.levelsClear.Contains(null!) ? nameof(p.levelsClear) : null;

        var record = RecordJson.Salvage<PlayerData>(json, NoNullLevels, out var keptFields, out var droppedFields);

        Assert.NotNull(record);
        Assert.Equal(kept.Split(' ').Order(), keptFields.Order());
        // Splitting an empty string normally gives one empty entry; removing it makes "" mean that
        // no field was dropped.
        Assert.Equal(dropped.Split(' ', StringSplitOptions.RemoveEmptyEntries).Order(), droppedFields.Order());
        // A dropped field must equal that of a fresh record, so no half-read value may remain.
        // Every sample that keeps language holds 2, hence Spanish below.
        var fresh = new PlayerData();
        if (keptFields.Contains("levelsClear")) Assert.Contains("a", record.levelsClear);
        else Assert.Equal(fresh.levelsClear, record.levelsClear);
        if (!keptFields.Contains("language")) Assert.Equal(fresh.language, record.language);
        else Assert.Equal(Language.Spanish, record.language);
    }

    /// <summary>
    /// The last sample is a well-formed object, but 7 is no Language and "stars" is no field, so
    /// nothing is kept and the result is null instead of a record full of defaults.
    /// </summary>
    [Theory]
    [InlineData("not json")]
    [InlineData("[1,2]")]
    [InlineData("null")]
    [InlineData("{\"levelsClear\":[\"a\"")]
    [InlineData("{\"language\":7,\"stars\":1}")]
    public void Salvage_gives_nothing_when_no_field_of_the_record_can_be_read(string json)
    {
        Assert.Null(RecordJson.Salvage<PlayerData>(json, null, out var kept, out _));
        Assert.Empty(kept);
    }
}
