namespace Sorvik.Navigation;
