namespace BrantioFramework.Runtime;

public static partial class Constant
{
    public static class Ranking
    {
        /// <summary>Short position text: "" for 0, "1st", "2nd", "3rd", otherwise the number and "th".</summary>
        public static string Get(int ranking) => ranking switch
        {
            0 => string.Empty,
            1 => "1st",
            2 => "2nd",
            3 => "3rd",
            _ => ranking + "th",
        };

        /// <summary>The English ordinal of a place: 1st, 2nd, 3rd, 4th, 11th, 12th, 13th, 21st, 22nd...</summary>
        public static string Ordinal(int place) => place + OrdinalSuffix(place);

        /// <summary>The English ordinal's ending of a number: "st", "nd", "rd" or "th".</summary>
        public static string OrdinalSuffix(int place)
        {
            int n = Math.Abs(place);
            return (n % 100) is 11 or 12 or 13 ? "th" : (n % 10) switch
            {
                1 => "st",
                2 => "nd",
                3 => "rd",
                _ => "th",
            };
        }
    }
}
