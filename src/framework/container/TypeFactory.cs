namespace Quillon;

public partial class Container
{
    /// <summary>
    /// The factory that <see cref="Bind(string, Type, bool)"/> stores: builds a type by reflection with the
    /// binding its container holds for the name at call time.
    /// </summary>
    private sealed class TypeFactory(Container owner, string service, Type concrete)
    {
        /// <summary>The binding found for the service name, valid while the owner's bindings are unchanged.</summary>
        private BindData? _found;
        private int _foundVersion = -1;
        private TypePlan? _typePlan;

        private TypePlan Plan => _typePlan ??= ReflectionCache.GetTypePlan(concrete);

        /// <summary>
        /// True when this factory, called by <paramref name="container"/>, would build for <paramref name="bindData"/>,
        /// a binding that <paramref name="container"/> holds under its own name now.
        /// </summary>
        public bool IsFactoryOf(Container container, BindData bindData)
            => ReferenceEquals(container, owner) && string.Equals(bindData.Service, service, StringComparison.Ordinal);

        /// <summary>Builds for the binding held now; the caller holds the owner's lock.</summary>
        public object? Build(BindData bindData, object?[] userParams) => owner.CreateInstance(bindData, concrete, userParams, Plan);

        /// <summary>The factory itself: <paramref name="container"/> must be a <see cref="Container"/>.</summary>
        public object? Make(IContainer container, object?[] userParams)
        {
            var target = (Container)container;
            var plan = ReferenceEquals(target, owner) ? Plan : null;

            BindData bindData;
            lock (owner.syncRoot)
            {
                bindData = FindBinding();
            }

            lock (target.syncRoot)
            {
                return target.CreateInstance(bindData, concrete, userParams, plan);
            }
        }

        private BindData FindBinding()
        {
            if (_foundVersion != owner._bindsVersion || _found is null)
            {
                owner.binds.TryGetValue(service, out _found);
                _foundVersion = owner._bindsVersion;
            }

            return _found ?? owner.MakeEmptyBindData(service);
        }
    }
}
