namespace EmberMarch.Scripting;
