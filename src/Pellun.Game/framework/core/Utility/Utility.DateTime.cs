/*
 * A date-time held as separate integer fields, converting implicitly to and from System.DateTime
 * through ToDateTime and FromDateTime. Fields are not checked when set, only on conversion.
 */
namespace BrantioFramework.Runtime;

public static partial class Utility
{
    /// <summary>A date and time as seven plain numbers; all zero stands for the smallest date-time.</summary>
    public struct DateTime
    {
        public int Year;
        public int Month;
        public int Day;
        public int Hour;
        public int Minute;
        public int Second;
        public int Millisecond;

        public DateTime(int year, int month, int day, int hour, int minute, int second, int millisecond)
        {
            Year = year;
            Month = month;
            Day = day;
            Hour = hour;
            Minute = minute;
            Second = second;
            Millisecond = millisecond;
        }

        public readonly global::System.DateTime ToDateTime()
        {
            // A default struct is all zeros, which the System.DateTime constructor would reject
            // because year, month and day start at 1.
            if (Year == 0 && Month == 0 && Day == 0 && Hour == 0 && Minute == 0 && Second == 0 && Millisecond == 0)
                return global::System.DateTime.MinValue;
            // A partly filled value, such as year 2024 with month 0, throws
            // ArgumentOutOfRangeException here.
            return new global::System.DateTime(Year, Month, Day, Hour, Minute, Second, Millisecond);
        }

        /// <summary>
        /// Ticks below a millisecond and the Kind are dropped, so a round trip can differ from the
        /// input.
        /// </summary>
        public static DateTime FromDateTime(global::System.DateTime d)
            => new(d.Year, d.Month, d.Day, d.Hour, d.Minute, d.Second, d.Millisecond);

        public static implicit operator global::System.DateTime(DateTime d) => d.ToDateTime();

        public static implicit operator DateTime(global::System.DateTime d) => FromDateTime(d);
    }
}
