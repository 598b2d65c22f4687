using Intercity.Engine;
using Intercity.Game;

namespace Intercity.Tests.Drive;

/// <summary>The hired drivers' noon pay and the driver's level, both checked by the drive's clock.</summary>
public class ProgressTests
{
    [Theory]
    [InlineData(2, 100, 3100)]
    // Near the top of the money range the pay stops there instead of wrapping to a debt.
    [InlineData(3, 2_147_480_000, int.MaxValue)]
    [InlineData(int.MaxValue, 0, int.MaxValue)]
    public void Hired_drivers_are_paid_once_when_the_clock_passes_noon(int drivers, int money, int paid)
    {
        using var d = new DriveFixture(() =>
        {
            Level.SetHiredDrivers(drivers);
            Level.SetMoney(money);
            Level.SetGameTime(11.99f);
        });
        // 11:59 → 12:00 takes about a second and a half at the drive's day length.
        d.Run(3f);
        Assert.True(d.Main.sky_script!.hour >= 12f);
        Assert.Equal(paid, Level.GetMoney());
        Assert.Equal(1, Level.GetSavedOnce());

        d.Run(5f);
        Assert.Equal(paid, Level.GetMoney());
    }

    [Fact]
    public void A_drive_started_after_noon_pays_nothing_until_the_clock_has_passed_eleven_again()
    {
        using var d = new DriveFixture(() =>
        {
            Level.SetHiredDrivers(2);
            Level.SetMoney(100);
            Level.SetGameTime(12.5f);
        });
        d.Run(3f);
        Assert.Equal(100, Level.GetMoney());

        d.SetHour(11.99f);
        d.Run(3f);
        Assert.Equal(3100, Level.GetMoney());
    }

    [Theory]
    [InlineData(1, 3000, 1)]
    [InlineData(1, 3001, 2)]
    [InlineData(2, 6000, 2)]
    [InlineData(2, 6001, 3)]
    // However much experience there is, one check raises one level.
    [InlineData(1, 50000, 2)]
    public void The_level_rises_by_one_within_ten_seconds_once_experience_exceeds_three_thousand_per_level(int level, int xp, int after)
    {
        using var d = new DriveFixture(() =>
        {
            Level.SetLevel(level);
            Level.SetTotalXP(xp);
        });
        d.RunUntilTime(10.2f);
        Assert.Equal(after, Level.GetLevel());
    }
}
