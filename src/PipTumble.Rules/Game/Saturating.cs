namespace PipTumble.Rules;

/// <summary>Counts that stop at the largest int instead of wrapping round to a negative number.</summary>
internal static class Saturating
{
    public static int Add(int a, int b)
    {
        long sum = (long)a + b;
        return sum > int.MaxValue ? int.MaxValue : sum < int.MinValue ? int.MinValue : (int)sum;
    }
}
