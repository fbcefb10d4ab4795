/*
 * Checks the small value types that row and client data rely on: counters addressed by a one-based
 * number, flag sets kept in an integer of a chosen width, and game enumerations whose numbers must
 * stay fixed. Flag reads take a byte buffer and a position by reference, so one buffer can be read
 * by several flag sets in turn.
 */
namespace Quillfort.Shell.Tests.Data;

public class ValueTypesTests
{
    [Fact]
    public void Quality_counters_update_get_and_ignore_indices_outside_one_to_four()
    {
        var counters = new ClientData.Property();
        Assert.Equal(5, counters.UpdateValue(3, 5));
        Assert.Equal(5, counters.epic);
        Assert.Equal(10, counters.UpdateValue(3, 5));
        Assert.Equal(10L, counters.GetValue<long>(3));
        Assert.Equal(0, counters.GetValue<int>(0));
        Assert.Equal(0, counters.GetValue<int>(5));
        Assert.Equal(0, counters.UpdateValue(5, 7));
        // The double 2.0 is stored as the integer 2, which the next read turns into the enum
        // member numbered 2, rare.
        counters.SetValue(1, 2.0);
        counters.SetValue(0, 9);
        Assert.Equal(2, counters.normal);
        Assert.Equal(Define.Quality.rare, counters.GetValue<Define.Quality>(1));
        Assert.Equal(0, counters.rare + counters.legend);
    }

    [Fact]
    public void Flags_use_the_low_six_bits_of_the_value()
    {
        var flags = new BaseFlags<Wide, int>();
        int at = 0;
        // 0x05 sets bits 0 and 2. Two is bit 2, and SixtyFour wraps round to bit 0.
        flags.Read([0x05, 0x00, 0x00, 0x00], ref at);
        Assert.Equal(4, at);
        Assert.True(flags.Has(Wide.Two));
        Assert.False(flags.Has(Wide.One));
        Assert.True(flags.Has(Wide.SixtyFour));

        flags.Clear();
        flags.Add(Wide.One, Wide.Three);
        flags.Remove(Wide.One);
        // Bits 1 and 3 give 0b1010, and removing One leaves 0b1000.
        Assert.Equal(0b1000, flags.flags);
        Assert.False(flags.HasAll(Wide.One, Wide.Three));
        Assert.True(flags.HasAny(Wide.One, Wide.Three));
        Assert.False(flags.HasAny());
        Assert.True(flags.HasAll());

        // Set replaces the whole value: the 0b1000 from before is gone, not merged.
        flags.Set(Wide.Zero);
        Assert.Equal(1, flags.flags);
        flags.Set(Wide.SixtyFour);
        Assert.Equal(1, flags.flags);
    }

    [Fact]
    public void Flags_read_in_their_storage_width_and_an_unknown_storage_reads_nothing()
    {
        byte[] bytes = [0xFF, 0x00, 0x80, 0, 0, 0, 0, 0, 0, 0];
        var narrow = new BaseFlags<Wide, byte>();
        var at = 0;
        narrow.Read(bytes, ref at);
        Assert.Equal(1, at);
        var medium = new BaseFlags<Wide, short>();
        // Bytes 0x00 and 0x80, low byte first, make 0x8000, which is bit 15 alone.
        medium.Read(bytes, ref at);
        Assert.Equal(3, at);
        // The 16-bit storage's top bit is its own flag 15, not spread into the flags above it.
        Assert.True(medium.Has((Wide)15));
        Assert.False(medium.Has((Wide)16));
        var odd = new BaseFlags<Wide, uint>();
        odd.Read(bytes, ref at);
        // The position stays at 3, so an unsupported storage type consumes no bytes.
        Assert.Equal(3, at);
        Assert.Equal(0u, odd.flags);
    }

    [Fact]
    public void Game_enumerations_keep_their_numbers()
    {
        Assert.Equal(101, (int)Define.Property.coinRecoveryRate);
        Assert.Equal(107, (int)Define.Property.mileageMax);
        Assert.Equal(4, (int)Define.ItemType.prop);
        Assert.Equal(3, (int)Define.DropType.furniture);
        Assert.Equal(3, (int)Define.AssetType.mileage);
        Assert.Equal(5, (int)Define.FurnitureType.wallDecoration);
        Assert.Equal(4, (int)Define.Quality.legend);
        Assert.Empty(Enum.GetValues<Define.TaskType>());
        Assert.Empty(Enum.GetValues<Define.HandbookType>());
    }
}
