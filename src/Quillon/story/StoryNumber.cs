namespace Quillon.Skein;

/// <summary>Turns the document's float64 numbers into the run time's int32 values.</summary>
public static class StoryNumber
{
    /// <summary>
    /// Rounds to the nearest integer, halves to the even neighbour (2.5 gives 2, 3.5 gives 4).
    /// A value outside the int32 range (or not a number) raises an <see cref="OverflowException"/>.
    /// </summary>
    public static int ToInt32(double value)
    {
        var rounded = Math.Round(value, MidpointRounding.ToEven);
        if (!(rounded >= int.MinValue && rounded <= int.MaxValue))
        {
            throw new OverflowException("Value " + value.ToString("R", System.Globalization.CultureInfo.InvariantCulture) + " does not fit a 32-bit integer.");
        }
        return (int)rounded;
    }
}
