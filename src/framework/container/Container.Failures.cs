using System.Text;

namespace Quillon;

// The failures of a make and their texts. A failure deep in a chain of reflection builds is wrapped once per
// level, and each wrapper's text repeats the build stack and the texts of every failure inside it; so both
// are bounded here, and a chain too deep for the stack is not wrapped at all.
public partial class Container
{
    /// <summary>The most names the build-stack text lists: the innermost half and the outermost half.</summary>
    private const int MaxListedBuildStack = 32;

    /// <summary>The most characters the inner-failure text keeps of the chain's texts before it cuts them.</summary>
    private const int MaxInnerFailureText = 2048;

    /// <summary>The most characters of the innermost failure's text given after a cut.</summary>
    private const int MaxRootCauseText = 512;

    /// <summary>Returns the text that lists the services being built, innermost first.</summary>
    /// <returns>The build-stack text.</returns>
    protected virtual string GetBuildStackDebugMessage()
    {
        var count = buildStack.Count;
        if (count <= MaxListedBuildStack)
        {
            return " While building stack [" + string.Join(", ", buildStack) + "].";
        }

        // A deep stack: its innermost and outermost names, and how many lie between.
        const int Listed = MaxListedBuildStack / 2;
        var builder = new StringBuilder(" While building stack [");
        var index = 0;
        foreach (var name in buildStack)
        {
            if (index < Listed || index >= count - Listed)
            {
                builder.Append(index == 0 ? string.Empty : ", ").Append(name);
            }
            else if (index == Listed)
            {
                builder.Append(", ... ").Append(count - (2 * Listed)).Append(" more");
            }

            index++;
        }

        return builder.Append("].").ToString();
    }

    /// <summary>Makes the failure raised when a service cannot be built.</summary>
    /// <param name="makeService">The service name.</param>
    /// <param name="makeServiceType">The type being built, or null when none is known.</param>
    /// <param name="innerException">The cause, or null.</param>
    /// <returns>The exception to throw.</returns>
    protected virtual UnresolvableException MakeBuildFaildException(string makeService, Type? makeServiceType, Exception? innerException)
    {
        var message = makeServiceType is not null
            ? "Class [" + makeServiceType + "] build faild. Service is [" + makeService + "]."
            : "Service [" + makeService + "] is not exists.";

        message += GetBuildStackDebugMessage();
        message += GetInnerExceptionMessage(innerException);
        return new UnresolvableException(message, innerException!);
    }

    /// <summary>
    /// Returns the texts of an exception and its chain of inner exceptions: each one's type and message. Past
    /// <see cref="MaxInnerFailureText"/> characters the texts are cut, and the innermost failure's follows.
    /// </summary>
    /// <param name="innerException">The exception, or null.</param>
    /// <returns>The inner-failure text; empty for null.</returns>
    protected virtual string GetInnerExceptionMessage(Exception? innerException)
    {
        if (innerException is null)
        {
            return string.Empty;
        }

        var builder = new StringBuilder(" InnerException message stack: [");
        var start = builder.Length;
        var innermost = innerException;
        var cutBefore = false;
        for (var ex = innerException; ex is not null; ex = ex.InnerException)
        {
            innermost = ex;
            if (builder.Length - start > MaxInnerFailureText)
            {
                cutBefore = true;
                continue;
            }

            if (!ReferenceEquals(ex, innerException))
            {
                builder.Append(", ");
            }

            AppendTextForm(builder, ex);
        }

        if (builder.Length - start > MaxInnerFailureText)
        {
            builder.Length = start + MaxInnerFailureText;
            builder.Append(" ...");
            if (cutBefore)
            {
                builder.Append(" ");
                var root = builder.Length;
                AppendTextForm(builder, innermost);
                builder.Length = Math.Min(builder.Length, root + MaxRootCauseText);
            }
        }

        return builder.Append(']').ToString();
    }

    /// <summary>Makes the failure raised when a value that is not a class has no source.</summary>
    /// <param name="name">The parameter or property name.</param>
    /// <param name="declaringClass">The class that declares it.</param>
    /// <returns>The exception to throw.</returns>
    protected virtual UnresolvableException MakeUnresolvablePrimitiveException(string name, Type? declaringClass)
        => new("Unresolvable primitive dependency , resolving [" + name + "] in class [" + declaringClass + "]");

    /// <summary>Makes the failure raised when a service is needed while it is being built.</summary>
    /// <param name="service">The service name.</param>
    /// <returns>The exception to throw.</returns>
    protected virtual RuntimeException MakeCircularDependencyException(string service)
        => new("Circular dependency detected while for [" + service + "]." + GetBuildStackDebugMessage());

    /// <summary>Makes the failure raised when the thread's stack would not hold another level of the chain.</summary>
    private DependencyChainTooDeepException MakeChainTooDeepException(string service)
        => new("Dependency chain too deep for the thread's stack while building [" + service + "]: " + buildStack.Count
            + " services are being built, the outermost is [" + buildStack.Bottom + "].");

    /// <summary>An exception's text form in the inner-failure text: its type and its message.</summary>
    private static void AppendTextForm(StringBuilder builder, Exception ex)
    {
        builder.Append(ex.GetType());
        if (ex.Message.Length > 0)
        {
            builder.Append(": ").Append(ex.Message);
        }
    }
}
