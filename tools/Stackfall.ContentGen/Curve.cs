namespace Stackfall.ContentGen;

/// <summary>A value by level number, interpolated between anchor points and held flat beyond the ends.</summary>
public sealed class Curve
{
    private readonly (double X, double Y)[] _points;
    private readonly bool _logLog;

    private Curve((double X, double Y)[] points, bool logLog)
    {
        if (points.Length == 0) throw new ArgumentException("a curve needs at least one point", nameof(points));
        for (var i = 1; i < points.Length; i++)
            if (points[i].X <= points[i - 1].X) throw new ArgumentException("curve points must rise in level", nameof(points));
        _points = points;
        _logLog = logLog;
    }

    /// <summary>Straight lines between the points.</summary>
    public static Curve Linear(params (double Level, double Value)[] points) => new(points, logLog: false);

    /// <summary>Power laws between the points: steady growth factors, for values that multiply.</summary>
    public static Curve LogLog(params (double Level, double Value)[] points) => new(points, logLog: true);

    public double At(double level)
    {
        var p = _points;
        if (level <= p[0].X) return p[0].Y;
        if (level >= p[^1].X) return p[^1].Y;
        var i = 1;
        while (p[i].X < level) i++;
        var (x0, y0) = p[i - 1];
        var (x1, y1) = p[i];
        if (!_logLog) return y0 + (y1 - y0) * (level - x0) / (x1 - x0);
        var t = (Math.Log(level) - Math.Log(x0)) / (Math.Log(x1) - Math.Log(x0));
        return Math.Exp(Math.Log(y0) + (Math.Log(y1) - Math.Log(y0)) * t);
    }
}
