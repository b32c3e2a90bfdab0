using System.Globalization;
using Game.Tests.Support;
using QuillBaseCore;

namespace Game.Tests.Core;

/// <summary>The daily sign-up is one per calendar day, whatever the locale, and a clock set back gives no second one.</summary>
[Collection("world")]
public sealed class SignUpDaysTests
{
    private static readonly DateTime Day = new(2026, 12, 26);

    [Theory]
    [InlineData(new string[0], "2026-12-26", false)]
    [InlineData(new[] { "2026-12-26" }, "2026-12-26", true)]
    [InlineData(new[] { "2026-12-25" }, "2026-12-26", false)]
    // older saves: the date in the culture of the day it was taken
    [InlineData(new[] { "12/26/2026" }, "2026-12-26", true)]
    [InlineData(new[] { "26.12.2026" }, "2026-12-26", true)]
    [InlineData(new[] { "2026/12/26" }, "2026-12-26", true)]
    [InlineData(new[] { "26/12/2026" }, "2026-12-26", true)]
    [InlineData(new[] { "12/25/2026", "26.12.2026" }, "2026-12-26", true)]
    [InlineData(new[] { "12/25/2026" }, "2026-12-26", false)]
    // the clock set back to a day before the last one taken
    [InlineData(new[] { "2026-12-26" }, "2026-12-20", true)]
    [InlineData(new[] { "12/26/2026" }, "2026-12-01", true)]
    [InlineData(new[] { "2026-12-26" }, "2026-12-27", false)]
    // no date at all counts as nothing
    [InlineData(new[] { "", "not a day", "2026-13-40" }, "2026-12-26", false)]
    public void A_day_is_taken_when_an_entry_reads_as_that_day_or_a_later_one(string[] entries, string today, bool taken)
    {
        var day = DateTime.ParseExact(today, SignUpDays.Format, CultureInfo.InvariantCulture);
        Assert.Equal(taken, SignUpDays.IsTaken(entries, day));
    }

    [Theory]
    [InlineData("en-US", "de-DE")]
    [InlineData("de-DE", "zh-CN")]
    [InlineData("zh-CN", "en-US")]
    [InlineData("ja-JP", "ar-SA")]
    public void A_gift_taken_in_one_locale_is_taken_in_another_on_the_same_day(string takenIn, string lookedAtIn)
    {
        var before = CultureInfo.CurrentCulture;
        try
        {
            using var t = GameTestWorld.OverFixture();
            var store = UserInfoManager.Instance;
            CultureInfo.CurrentCulture = CultureInfo.GetCultureInfo(takenIn);
            Assert.False(store.IsSignedUpOn(Day));
            store.AddSignUpDay(Day);
            CultureInfo.CurrentCulture = CultureInfo.GetCultureInfo(lookedAtIn);
            Assert.True(store.IsSignedUpOn(Day));
            Assert.Equal(["2026-12-26"], store._data.listSignUpTime);
            Assert.False(store.IsSignedUpOn(Day.AddDays(1)));
        }
        finally
        {
            CultureInfo.CurrentCulture = before;
        }
    }
}
