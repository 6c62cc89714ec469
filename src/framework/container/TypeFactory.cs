namespace Quillon;

public partial class Container
{
    /// <summary>
    /// The factory that <see cref="Bind(string, Type, bool)"/> stores: builds a type by reflection with the
    /// binding its container holds for the name at call time.
    /// </summary>
    internal sealed class TypeFactory(Container owner, string service, Type concrete)
    {
        private TypePlan? _typePlan;

        /// <summary>The type this factory builds.</summary>
        public Type Concrete => concrete;

        public TypePlan Plan => _typePlan ??= ReflectionCache.GetTypePlan(concrete);

        /// <summary>True when this factory, called by <paramref name="container"/>, builds for the binding <paramref name="container"/> holds under <paramref name="name"/>.</summary>
        public bool IsFactoryOf(Container container, string name)
            => ReferenceEquals(container, owner) && string.Equals(name, service, StringComparison.Ordinal);

        /// <summary>The factory itself: <paramref name="container"/> must be a <see cref="Container"/>.</summary>
        public object? Make(IContainer container, object?[] userParams)
        {
            var target = (Container)container;
            BindData bindData;
            using (owner.EnterOperation())
            {
                bindData = owner.binds.GetValueOrDefault(service) ?? owner.MakeEmptyBindData(service);
            }

            using (target.EnterOperation())
            {
                var plan = ReferenceEquals(target, owner) ? Plan : null;
                return target.CreateInstance(bindData, concrete, userParams, ref plan);
            }
        }
    }
}
