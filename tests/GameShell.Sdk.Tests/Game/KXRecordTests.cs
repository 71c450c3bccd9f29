/*
 * Pins the typed records, whose properties read and write the JSON entries of the same name, and
 * the tags and predicates of KXCode. Casting a string to a record parses it, and assigning the
 * record to a string writes it back.
 */
using KXSDK;

namespace GameShell.Sdk.Tests.Game;

public class KXRecordTests
{
    [Fact]
    public void A_record_reads_and_writes_its_properties_under_their_own_names()
    {
        PlatformInfo? info = (PlatformInfo?)"{\"kxgid\":\"g1\",\"channelQZ\":\"q\",\"other\":\"o\"}";
        // A property without an entry reads null, and an entry without a property, here other, is
        // kept and written back.
        Assert.Equal(("g1", "q", null), (info!.kxgid, info.channelQZ, info.kxpid));
        string? text = info;
        Assert.Equal("{\"kxgid\":\"g1\",\"channelQZ\":\"q\",\"other\":\"o\"}", text);
        Assert.Null((PlatformInfo?)(string?)null);
        Assert.Null((string?)(PlatformInfo?)null);
    }

    [Fact]
    public void Records_write_their_properties_in_declaration_order()
    {
        var device = new DeviceInfo { packageName = "p", deviceId = "d" };
        Assert.Equal("{\"deviceId\":\"d\",\"packageName\":\"p\"}", device.toJson());
        var product = new ProductInfo(new ProductInfo { callbackInfo = "c", price = "1" });
        Assert.Equal("{\"price\":\"1\",\"callbackInfo\":\"c\"}", product.toJson());
    }

    /// <summary>
    /// A code outside the three main ones gets digits for a tag and fails all three predicates.
    /// </summary>
    [Theory]
    [InlineData(KXCode.SUCC, "succ", true, false, false)]
    [InlineData(KXCode.FAIL, "fail", false, true, false)]
    [InlineData(KXCode.CANCEL, "cancel", false, false, true)]
    [InlineData(LoginStateCode.LOGOUT_FAIL, "6", false, false, false)]
    public void Codes_have_their_tags(int code, string tag, bool succ, bool fail, bool cancel)
    {
        Assert.Equal((tag, succ, fail, cancel), (KXCode.getTag(code), KXCode.isSucc(code), KXCode.isFail(code), KXCode.isCancel(code)));
    }
}
