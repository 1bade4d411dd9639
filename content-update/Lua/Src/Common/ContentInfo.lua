-- The content version these scripts belong to; the hot-update sample ships a newer copy of this file.
return { Version = "1.0.1" }
