using KXSDK;

namespace GameShell.Sdk.Tests.Pc;

/// <summary>Global data lives for the process: every test works under keys of its own and leaves none behind.</summary>
[Collection(SdkProcessCollection.Name)]
public sealed class KXGlobalDataTests : IDisposable
{
    public void Dispose() => SdkState.NewProcess();

    [Theory]
    [InlineData("true", true)]
    [InlineData("TRUE", true)]
    [InlineData("True", true)]
    [InlineData("1", true)]
    [InlineData("yes", false)]
    [InlineData("0", false)]
    [InlineData("", true)]
    [InlineData(null, true)]
    public void Flags_are_true_or_1_and_absent_gives_the_default(string? text, bool expected)
    {
        KXGlobalData.Put("gd.flag", text);
        // The default is true, so the rows show what counts as absent: null and empty text give
        // the default, while "yes" and "0" are present and give false.
        Assert.Equal(expected, KXGlobalData.Get("gd.flag", true));
    }

    [Theory]
    [InlineData("12", 12)]
    [InlineData("x", 7)]
    [InlineData("", 7)]
    [InlineData(null, 7)]
    public void Integers_that_do_not_parse_give_the_default(string? text, int expected)
    {
        KXGlobalData.Put("gd.int", text);
        Assert.Equal(expected, KXGlobalData.Get("gd.int", 7));
    }

    [Fact]
    public void Keys_ignore_case_and_empty_keys_are_ignored()
    {
        KXGlobalData.Put("gd.Case", "v");
        Assert.Equal("v", KXGlobalData.Get("GD.CASE"));
        KXGlobalData.Put("", "x");
        KXGlobalData.PutObj("", 1);
        Assert.Null(KXGlobalData.Get(""));
        // An empty key gives null even with a default, whereas a missing key gives the default.
        Assert.Null(KXGlobalData.Get("", "d"));
        Assert.Null(KXGlobalData.GetObj(null));
        KXGlobalData.Put("gd.case", null);
        Assert.Null(KXGlobalData.Get("gd.Case"));
        Assert.Equal("d", KXGlobalData.Get("gd.Case", "d"));
        // A null default comes back as empty text, unlike the read without a default, which gives
        // null.
        Assert.Equal("", KXGlobalData.Get("gd.Case", null));
    }

    [Fact]
    public void PutIfNotEmpty_keeps_the_old_value_for_empty_text()
    {
        KXGlobalData.Put("gd.keep", "old");
        KXGlobalData.PutIfNotEmpty("gd.keep", "");
        KXGlobalData.PutIfNotEmpty("gd.keep", null);
        Assert.Equal("old", KXGlobalData.Get("gd.keep"));
        KXGlobalData.PutIfNotEmpty("gd.keep", "new");
        Assert.Equal("new", KXGlobalData.Get("gd.keep"));
    }

    [Fact]
    public void Objects_replace_and_GetAll_is_a_copy()
    {
        var list = new List<string> { "a" };
        KXGlobalData.PutObj("gd.obj", 1);
        KXGlobalData.PutObj("gd.obj", list);
        // The object is held by reference, and a later put replaces the earlier value even if its
        // type differs.
        Assert.Same(list, KXGlobalData.GetObj("gd.obj"));
        var copy = KXGlobalData.GetAll();
        copy.put("gd.copyonly", "x");
        Assert.Null(KXGlobalData.Get("gd.copyonly"));
        // Unlike GetAll, GetRawData hands out the same object each time.
        Assert.Same(KXGlobalData.GetRawData(), KXGlobalData.GetRawData());
    }

    [Fact]
    public void Parameter_values_win_over_global_ones_when_not_empty()
    {
        KXGlobalData.Put("gd.p1", "global1");
        KXGlobalData.Put("gd.p2", "global2");
        var param = new KXParam();
        param.put("gd.p1", "").put("gd.p3", "param3");
        // The parameter is present but empty, so the global value is used.
        Assert.Equal("global1", KXGlobalData.GetFromParamOrGlobal(param, "gd.p1"));
        Assert.Equal("param3", KXGlobalData.GetFromParamOrGlobal(param, "gd.p3"));
        Assert.Null(KXGlobalData.GetFromParamOrGlobal(param, ""));
        // All names are tried in the parameters before any global value: gd.p1 has a global value,
        // yet gd.p3 wins because the parameters hold it.
        Assert.Equal("param3", KXGlobalData.GetFromParamOrGlobalGuess(param, ["gd.p1", "gd.p3"]));
        // No name has a parameter value here, so the list order decides among the global ones and
        // gd.p2 comes before gd.p1.
        Assert.Equal("global2", KXGlobalData.GetFromParamOrGlobalGuess(param, ["gd.none", "gd.p2", "gd.p1"]));
        Assert.Equal("", KXGlobalData.GetFromParamOrGlobalGuess(param, ["gd.none"]));
    }

    [Fact]
    public void Values_are_copied_between_parameters_and_global_data()
    {
        var param = new KXParam();
        param.put("gd.src", "v").put("gd.empty", "");
        KXGlobalData.PutFromParamIfNotEmpty(param, "gd.src", "d");
        // An empty parameter stores the default, so gd.empty becomes "d".
        KXGlobalData.PutFromParamIfNotEmpty(param, "gd.empty", "d");
        // The second argument is the global key to write and the third the parameter to read. An
        // empty global key, as in the next call, stores nothing.
        KXGlobalData.PutFromParamIfNotEmpty2(param, "gd.target", "gd.src", null);
        KXGlobalData.PutFromParamIfNotEmpty2(param, "", "gd.src", null);
        // Without a parameter object nothing is written, not even the default, so gd.src keeps
        // "v".
        KXGlobalData.PutFromParamIfNotEmpty(null, "gd.src", "changed");
        Assert.Equal(("v", "d", "v"), (KXGlobalData.Get("gd.src"), KXGlobalData.Get("gd.empty"), KXGlobalData.Get("gd.target")));
        var filled = new KXParam();
        KXGlobalData.FillFromGlobal(filled, "out", "gd.target");
        Assert.Equal("v", filled.get("out"));
    }

    [Theory]
    [InlineData("gd.t1@@gd.cond=1", "1", "gd.t1", "v")]
    [InlineData("gd.t2@@gd.cond=1", "2", "gd.t2", null)]
    [InlineData(" gd.t3 @@ gd.cond = 1 @@ ignored", "1", "gd.t3", "v")]
    [InlineData("@@gd.t4@@gd.cond=1", "1", "gd.t4", "v")]
    [InlineData("@@gd.cond=1", "1", "gd.cond=1", null)]
    [InlineData("gd.t5@@gd.cond", "1", "gd.t5", null)]
    [InlineData("gd.t6@@gd.cond=", "1", "gd.t6", null)]
    [InlineData("gd.t7", "1", "gd.t7", null)]
    public void Conditional_put_stores_only_when_the_condition_holds(string key, string conditionValue, string target, string? expected)
    {
        KXGlobalData.Put("gd.cond", conditionValue);
        KXGlobalData.PutToGlobalFromParamForSelectIfNotEmpty(key, "v");
        Assert.Equal(expected, KXGlobalData.Get(target));
        // The condition is only read; its own entry must not change.
        Assert.Equal(conditionValue, KXGlobalData.Get("gd.cond"));
    }

    [Fact]
    public void Conditional_puts_of_a_parameter_object_take_each_string_entry()
    {
        KXGlobalData.Put("gd.mode", "test");
        var param = new KXParam();
        // With gd.mode at "test" only the first entry is stored, under its bare target name.
        // "plain" has no condition, so this call does not copy it.
        param.put("gd.url@@gd.mode=test", "http://test").put("gd.url2@@gd.mode=live", "http://live").put("plain", "p");
        KXGlobalData.CheckAndPutToGlobalFromParamForSelectIfNotEmpty(param);
        Assert.Equal("http://test", KXGlobalData.Get("gd.url"));
        Assert.Null(KXGlobalData.Get("gd.url2"));
        Assert.Null(KXGlobalData.Get("plain"));
    }
}
