/*
 * Turns observed and expected counts into a p-value: Statistic gives the distance between them,
 * and PValue the chance of one at least that large. The tail is an incomplete gamma function,
 * computed by whichever of two expansions converges quickly for the given arguments.
 */
namespace Corvana.Bench.Wheel;

/// <summary>Pearson's goodness-of-fit test and the chi-square distribution's upper tail.</summary>
public static class ChiSquare
{
    /// <summary>Σ (observed − expected)² / expected.</summary>
    public static double Statistic(IReadOnlyList<long> observed, IReadOnlyList<double> expected)
    {
        // Observed 12 and 8 against 10 and 10 gives 0.4 + 0.4 = 0.8. Expected needs a non-zero
        // entry for each observed one.
        var x = 0.0;
        for (var i = 0; i < observed.Count; i++)
        {
            var d = observed[i] - expected[i];
            x += d * d / expected[i];
        }
        return x;
    }

    /// <summary>P(X ≥ x) for X chi-square distributed with <paramref name="degreesOfFreedom"/>.</summary>
    public static double PValue(double x, int degreesOfFreedom) =>
        x <= 0 ? 1.0 : UpperRegularizedGamma(degreesOfFreedom / 2.0, x / 2.0);

    // Q(a, x): the series below a + 1, Lentz's continued fraction above it.
    private static double UpperRegularizedGamma(double a, double x)
    {
        // Kept as a logarithm because the power and the gamma function can overflow separately.
        var lnPrefix = -x + a * Math.Log(x) - LogGamma(a);
        if (x < a + 1)
        {
            double term = 1 / a, sum = term;
            // As x < a + 1, each factor is below 1 and the terms shrink from the start. They sum
            // to the lower tail, hence the subtraction below: a = 1, x = 1 gives 1 - 0.632 =
            // 0.368.
            for (var n = 1; n < 1000 && Math.Abs(term) > Math.Abs(sum) * 1e-15; n++)
            {
                term *= x / (a + n);
                sum += term;
            }
            return 1 - sum * Math.Exp(lnPrefix);
        }

        const double tiny = 1e-300;
        var b = x + 1 - a;
        var c = 1 / tiny;
        var d = 1 / b;
        var h = d;
        for (var i = 1; i < 1000; i++)
        {
            var an = -i * (i - a);
            b += 2;
            d = an * d + b;
            // Keeps the division below from hitting zero.
            if (Math.Abs(d) < tiny) d = tiny;
            c = b + an / c;
            if (Math.Abs(c) < tiny) c = tiny;
            d = 1 / d;
            var delta = d * c;
            h *= delta;
            if (Math.Abs(delta - 1) < 1e-15)
                break;
        }
        return Math.Exp(lnPrefix) * h;
    }

    // Lanczos approximation (g = 7, n = 9).
    private static double LogGamma(double z)
    {
        double[] g =
        [
            0.99999999999980993, 676.5203681218851, -1259.1392167224028, 771.32342877765313,
            -176.61502916214059, 12.507343278686905, -0.13857109526572012, 9.9843695780195716e-6, 1.5056327351493116e-7,
        ];
        // Reflection formula, as the approximation below is meant for larger arguments.
        if (z < 0.5)
            return Math.Log(Math.PI / Math.Sin(Math.PI * z)) - LogGamma(1 - z);
        z -= 1;
        var s = g[0];
        for (var i = 1; i < g.Length; i++)
            s += g[i] / (z + i);
        var t = z + 7.5;
        return 0.5 * Math.Log(2 * Math.PI) + (z + 0.5) * Math.Log(t) - t + Math.Log(s);
    }
}
